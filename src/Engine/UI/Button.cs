using Engine.Audio;
using Engine.Graphics;
using Engine.Input;

namespace Engine.UI;

/// <summary>
/// A pressable control. It tints its target graphic (the node's image by default) while pressed or
/// disabled, raises <see cref="Clicked"/> on a click, plays <see cref="PressSound"/> and reports the press
/// to <see cref="Game.ControlPressed"/>.
/// </summary>
public class Button : Behaviour, IPressHandler
{
    private bool _pressed;

    public bool Interactable { get; set; } = true;
    /// <summary>The graphic that shows the pressed/disabled look; defaults to the node's first graphic.</summary>
    public Graphic? Target { get; set; }
    public Color PressedTint { get; set; } = new(200, 200, 200);
    public Color DisabledTint { get; set; } = new(200, 200, 200, 128);
    public AudioClip? PressSound { get; set; }
    public event Action? Clicked;

    /// <summary>Interactable itself and inside interactable groups.</summary>
    public bool IsInteractable => Interactable && Node.InteractableInHierarchy;
    public bool IsPressed => _pressed;

    protected override void OnLateFrame() => ApplyLook();

    protected override void OnDeactivated()
    {
        _pressed = false;
        ApplyLook();
    }

    private void ApplyLook()
    {
        var g = Target ?? Node.Get<Graphic>();
        if (g is null) return;
        g.StateTint = !IsInteractable ? DisabledTint : _pressed ? PressedTint : Color.White;
    }

    void IPressHandler.OnPress(PointerEvent e) { if (IsInteractable) _pressed = true; ApplyLook(); }
    void IPressHandler.OnRelease(PointerEvent e) { _pressed = false; ApplyLook(); }
    void IPressHandler.OnClick(PointerEvent e) { if (IsInteractable) Click(); }

    /// <summary>Acts as if clicked (also what tests call).</summary>
    public void Click()
    {
        if (!IsInteractable || !IsLive) return;
        if (PressSound is not null) Game.Services.PlaySound(PressSound);
        Game.RaiseControlPressed(this);
        Clicked?.Invoke();
        OnClicked();
    }

    protected virtual void OnClicked() { }
}

/// <summary>An on/off button; <see cref="Checkmark"/> is shown while on.</summary>
public sealed class Toggle : Button
{
    private bool _isOn;

    public Node? Checkmark { get; set; }
    public event Action<bool>? Changed;

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) { Checkmark?.SetActive(value); return; }
            _isOn = value;
            Checkmark?.SetActive(value);
            Changed?.Invoke(value);
        }
    }

    /// <summary>Sets the state without raising <see cref="Changed"/>.</summary>
    public void SetWithoutNotify(bool on)
    {
        _isOn = on;
        Checkmark?.SetActive(on);
    }

    protected override void OnClicked() => IsOn = !IsOn;
}
