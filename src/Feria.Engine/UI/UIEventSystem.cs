using System.Numerics;
using Feria.Engine.Scenes;

namespace Feria.Engine.UI;

/// <summary>
/// Delivers taps to the buttons of its scene, in the frame's events phase: a button is tapped when the primary
/// pointer is released over the same button it was pressed on. Only the active scene's event system acts.
/// </summary>
public sealed class UIEventSystem : Behaviour
{
    private EngineRuntime? _subscribed;
    private Button? _pressed;

    /// <summary>Whether the primary pointer is over UI now; touch behaviours ignore such touches.</summary>
    public bool IsPointerOverUI() => IsPointerOverUI(Engine.Input.PointerPosition);

    public bool IsPointerOverUI(Vector2 screenPoint) => UIHitTest.Find(Scene, screenPoint) is not null;

    public override void OnEnable()
    {
        _subscribed = Engine;
        _subscribed.EventsPhase += Dispatch;
    }

    public override void OnDisable()
    {
        if (_subscribed is not null)
        {
            _subscribed.EventsPhase -= Dispatch;
            _subscribed = null;
        }
        _pressed = null;
    }

    private void Dispatch()
    {
        if (!ReferenceEquals(Engine.Scenes.Active, Scene))
        {
            return;
        }
        var input = Engine.Input;
        if (input.PointerPressed)
        {
            _pressed = UIHitTest.Find(Scene, input.PointerPosition)?.Button;
        }
        if (input.PointerReleased)
        {
            var pressed = _pressed;
            _pressed = null;
            if (pressed is { IsTappable: true }
                && ReferenceEquals(UIHitTest.Find(Scene, input.PointerPosition)?.Button, pressed))
            {
                pressed.Press();
            }
        }
    }
}
