namespace Feria.Engine.Tasks;

/// <summary>Something a task can wait for: a web request, a scene load, a bundle fetch.</summary>
public interface IPending
{
    bool IsDone { get; }
}
