using System.Numerics;
using Quiverlight.Engine;
using Quiverlight.Engine.Input;

namespace Quiverlight.Versus;

/// <summary>
/// The presses of a versus round: fingers and mouse clicks where they land, and each player's own key as
/// a press in the middle of that player's zone. Every press keeps its own event timestamp, so reaction
/// times do not depend on the frame that sees them.
/// </summary>
public static class VsTouchInput
{
    private static Scene? sScene;
    private static bool sEnabled;
    private static readonly int[] sKeys = new int[VsPalette.MaxPlayers];
    private static int sKeyCount;
    private static VsZoneLayout? sLayout;

    /// <summary>Called once when the game is built.</summary>
    public static void Bind(Scene scene) => sScene = scene;

    public static bool IsEnabled => sEnabled;

    /// <summary>Every press carries its own timestamp from the input event.</summary>
    public static bool IsHighPrecision => true;

    public static void Enable()
    {
        if (sEnabled) return;
        sEnabled = true;
    }

    public static void Disable()
    {
        if (!sEnabled) return;
        sEnabled = false;
    }

    /// <summary>The players' keys (host key codes, player 1 first) and the zones their presses land in.</summary>
    public static void SetKeys(IReadOnlyList<int> keyCodes, VsZoneLayout layout)
    {
        sKeyCount = Math.Min(keyCodes.Count, sKeys.Length);
        for (int i = 0; i < sKeyCount; i++) sKeys[i] = keyCodes[i];
        sLayout = layout;
    }

    /// <summary>Empties <paramref name="buffer"/> and adds every press that began since the previous frame, in arrival order.</summary>
    public static void CollectBegan(List<VsTouchBegan> buffer)
    {
        buffer.Clear();
        if (!sEnabled || sScene == null) return;
        float height = sScene.ScreenHeight;
        var events = sScene.Input.FrameEvents;
        for (int i = 0; i < events.Length; i++)
        {
            ref readonly var e = ref events[i];
            if (e.Kind == InputEventKind.PointerDown)
            {
                buffer.Add(new VsTouchBegan(new Vector2(e.X, height - e.Y), e.Timestamp));
            }
            else if (e.Kind == InputEventKind.KeyDown && !e.IsRepeat)
            {
                int player = PlayerOfKey(e.KeyCode);
                if (player >= 0 && sLayout != null && player < sLayout.Count)
                    buffer.Add(new VsTouchBegan(sLayout.CenterOf(player), e.Timestamp));
            }
        }
    }

    /// <summary>A finger or the mouse button is down, or a player's key is held.</summary>
    public static bool AnyActiveTouch
    {
        get
        {
            if (sScene == null) return false;
            var input = sScene.Input;
            if (input.TouchCount > 0) return true;
            for (int i = 0; i < sKeyCount; i++)
                if (input.IsKeyCodeHeld(sKeys[i])) return true;
            return false;
        }
    }

    private static int PlayerOfKey(int keyCode)
    {
        for (int i = 0; i < sKeyCount; i++)
            if (sKeys[i] == keyCode) return i;
        return -1;
    }

    internal static void ResetForTests()
    {
        sEnabled = false;
        sKeyCount = 0;
        sLayout = null;
    }
}
