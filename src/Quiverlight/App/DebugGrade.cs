namespace Quiverlight.App;

/// <summary>The one place a forced grade could replace the computed one; release builds force nothing.</summary>
public static class DebugGrade
{
    /// <summary>-1 means nothing is forced; assigning it is ignored.</summary>
    public static int Forced
    {
        get => -1;
        set { }
    }

    public static int Resolve(int gradeIndex) => gradeIndex;
}
