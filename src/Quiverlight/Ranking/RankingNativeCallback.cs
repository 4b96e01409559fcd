using Quiverlight.Engine;
using Quiverlight.Engine.Nodes;

namespace Quiverlight.Ranking;

/// <summary>
/// Receives "number|payload" messages from a binding that answers by message, and hands each payload to the
/// callback registered under that number, once.
/// </summary>
public sealed class RankingNativeCallback : Component
{
    public const string ReceiverName = "RankingNativeCallback";

    private static readonly Dictionary<int, Action<string>> sCallbacks = new();
    private static int sNextId = 1;

    /// <summary>Creates the receiver object in the scene unless it is there.</summary>
    public static void Ensure(Scene? scene)
    {
        if (scene == null || scene.FindNode(ReceiverName) != null) return;
        scene.CreateRoot(ReceiverName).AddComponent<RankingNativeCallback>();
    }

    public static int Register(Action<string> callback, Scene? scene = null)
    {
        Ensure(scene);
        int id = sNextId++;
        sCallbacks[id] = callback;
        return id;
    }

    public static void OnNativeMessage(string? message)
    {
        if (string.IsNullOrEmpty(message)) return;
        int bar = message.IndexOf('|');
        if (bar < 0) return;
        if (!int.TryParse(message.AsSpan(0, bar), System.Globalization.NumberStyles.AllowLeadingSign,
                System.Globalization.CultureInfo.InvariantCulture, out int id)) return;
        if (!sCallbacks.Remove(id, out var callback)) return;
        callback(message.Substring(bar + 1));
    }

    /// <summary>Instance entry for a sender that addresses the receiver object.</summary>
    public void ReceiveMessage(string message) => OnNativeMessage(message);
}
