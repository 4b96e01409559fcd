namespace Quiverlight.App;

/// <summary>A class that owns one <see cref="TextTable"/>; see <see cref="TextLookup{TSelf}"/>.</summary>
public interface ITextSource
{
    static abstract TextTable Table { get; }
}
