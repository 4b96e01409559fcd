using Quiverlight.Platform;

namespace Quiverlight.Tests;

/// <summary>Records links instead of opening them.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = new();
    /// <summary>Answers as a desktop without a program for links would.</summary>
    public bool Fails { get; set; }

    /// <summary>Answers <see cref="OpenThen"/> only when the test runs <see cref="Answers"/>, as a slow desktop would.</summary>
    public bool AnswersLater { get; set; }
    public List<Action> Answers { get; } = new();

    public bool Open(string url)
    {
        Opened.Add(url);
        return !Fails;
    }

    public void OpenThen(string url, Action<bool> answered)
    {
        bool opened = Open(url);
        if (AnswersLater) Answers.Add(() => answered(opened));
        else answered(opened);
    }
}
