/*
 * Renders one share card off screen and saves it as a PNG, reporting the result as an exit code.
 * Run checks the card kind before any set-up, then prepares the headless environment, builds the
 * card from stored or seeded data, renders it and writes it.
 */
using Quiverlight.App;
using Quiverlight.Engine;
using Quiverlight.Platform;
using Quiverlight.Share;

namespace Quiverlight.Desktop;

/// <summary>Writes the picture a share button would make into a PNG file, without a window.</summary>
public static class ShareCardRunner
{
    /// <summary>Exit codes: 0 written, 1 could not write, 2 unknown card, 3 nothing to share in that data.</summary>
    public const int NoCard = 3;

    public static int Run(CommandLine cl)
    {
        string kind = cl.ShareCardKind!;
        if (!ShareSamples.Kinds.Contains(kind))
        {
            Console.Error.WriteLine("Quiverlight: unknown share card '" + kind + "'. Valid cards: " + string.Join(", ", ShareSamples.Kinds));
            return 2;
        }

        // A failed set-up also returns 2, the code for an unknown card.
        if (!ScreenshotRunner.SetUpHeadless(cl, out var stored)) return 2;
        using var storeLifetime = stored;
        LanguageOverride.Apply();
        // Samples are seeded only when no data folder was named; otherwise the card comes from
        // that folder's data.
        if (cl.DataDir == null) ShareSamples.Seed();

        var card = ShareSamples.Build(kind, out _, out string reason);
        if (card == null)
        {
            Console.Error.WriteLine("Quiverlight: no " + kind + " card can be made: " + reason);
            return NoCard;
        }
        using var scene = new Scene();
        using var texture = ShareCardRenderer.Render(scene, null, card)!;
        string file = Path.GetFullPath(cl.ShareCardFile!);
        try
        {
            string? dir = Path.GetDirectoryName(file);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Encoding finishes before the file is opened, so an exception there leaves an
            // existing picture untouched.
            File.WriteAllBytes(file, ShareCardRenderer.EncodePng(texture));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("Quiverlight: could not write " + file + ": " + e.Message);
            return 1;
        }
        Console.WriteLine(kind + " card written to " + file);
        return 0;
    }
}
