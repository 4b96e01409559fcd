using Quiverlight.Engine.Graphics;
using Quiverlight.Engine.UI;

namespace Quiverlight.Versus;

public sealed partial class VsGameController
{
    /// <summary>
    /// A text shown twice, upright and for the players on the far side. Either part may be missing (the
    /// desktop layout has no far-side twins); value, colour and visibility apply to both.
    /// </summary>
    public sealed class MirrorText
    {
        private readonly Text? mNormal;
        private readonly Text? mMirrored;

        public MirrorText(Text? normal, Text? mirrored)
        {
            mNormal = normal;
            mMirrored = mirrored;
        }

        public Text? Normal => mNormal;
        public Text? Mirrored => mMirrored;

        public string Value => mNormal?.Content ?? mMirrored?.Content ?? "";
        public bool Visible => (mNormal ?? mMirrored)?.Node.ActiveSelf ?? false;

        public void SetValue(string value)
        {
            if (mNormal != null) mNormal.Content = value;
            if (mMirrored != null) mMirrored.Content = value;
        }

        public void SetColor(Color color)
        {
            if (mNormal != null) mNormal.Color = color;
            if (mMirrored != null) mMirrored.Color = color;
        }

        public void SetVisible(bool visible)
        {
            mNormal?.Node.SetActive(visible);
            mMirrored?.Node.SetActive(visible);
        }
    }
}
