namespace BuildYard.Runtime.Views;

/// <summary>
/// Hold-to-confirm beside a <see cref="ButtonWidget"/> (which makes it a press target): confirms once a
/// press that began on it has stayed down and over it for <see cref="Seconds"/> of real time, so a paused
/// game does not stop it. A tap, an early release or sliding off does nothing and the hold starts again.
/// The frame a press arrives in gives it no time, so a tap between two frames never counts; a stalled
/// frame counts no more than the clock's own cap.
/// </summary>
public sealed class HoldButton : Component
{
    public const float DefaultSeconds = 3f;
    // Frame times do not add up to exactly the hold time; a millisecond short still counts.
    const double Tolerance = 0.001;

    ButtonWidget? button;
    bool pressed;   // a press that began here still lasts
    bool over;      // ... and the pointer is over the button
    bool running;   // ... and was so at the last step too, so this step's time counts
    double held;

    public float Seconds { get; set; } = DefaultSeconds;
    /// <summary>Shows the hold filling (a ring, a bar); emptied when the hold breaks.</summary>
    public IProgressView? View { get; set; }
    /// <summary>Called once, on the frame the hold is complete.</summary>
    public Action? Confirmed { get; set; }
    public float Progress => (float)Math.Clamp(held / Seconds, 0, 1);
    public bool IsHolding => pressed && over;

    protected internal override void OnPress(Input.PointerEvent pointer)
    {
        Break();
        pressed = over = true;
    }

    protected internal override void OnDrag(Input.PointerEvent pointer)
    {
        if (!pressed) return;
        over = Over(pointer);
        if (!over) Break();   // sliding off starts the hold again, should the pointer come back
    }

    protected internal override void OnRelease(Input.PointerEvent pointer)
    {
        pressed = false;
        Break();
    }

    protected internal override void Step()
    {
        if (!IsHolding) return;
        if (running) held += World.Clock.UnscaledDeltaTime;
        running = true;
        if (View is not null) View.Value = Progress;
        if (held + Tolerance < Seconds) return;
        pressed = false;
        Break();
        var confirmed = Confirmed;
        Confirmed = null;
        confirmed?.Invoke();
    }

    bool Over(Input.PointerEvent pointer)
    {
        button ??= GetComponent<ButtonWidget>();
        if (button is null) return true;
        var p = SceneObject.InScreenSpace ? pointer.ScreenPosition : new System.Numerics.Vector2(pointer.WorldPosition.X, pointer.WorldPosition.Y);
        return button.Contains(p);
    }

    void Break()
    {
        running = false;
        held = 0;
        if (View is not null) View.Value = 0;
    }
}
