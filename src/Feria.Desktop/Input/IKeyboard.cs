namespace Feria.Desktop.Input;

/// <summary>Which keys are held in the current frame.</summary>
public interface IKeyboard
{
    bool IsDown(Key key);
}
