namespace Feria.Engine.Input;

/// <summary>Where a frame's touches come from: the window's mouse, or a script.</summary>
public interface IInputSource
{
    /// <summary>Writes the touches of the frame that is starting.</summary>
    void Fill(List<Touch> touches);
}
