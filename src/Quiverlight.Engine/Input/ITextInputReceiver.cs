namespace Quiverlight.Engine.Input;

/// <summary>A text field that has the keyboard: it gets typed text and the editing keys.</summary>
public interface ITextInputReceiver
{
    void OnTextInput(string text);
    void OnTextKey(Key key);
}
