using BuildYard.Runtime;
using BuildYard.Runtime.Views;

namespace BuildYard.Game.Flow;

/// <summary>
/// The mouse wheel and a drag of the panel move a <see cref="dynamicSlider"/> between its stops, the way
/// people expect a list to scroll: the wheel turned toward the user, or the panel pushed up, shows the
/// rows below. A press that turns into a drag does not also tap the card it began on.
/// </summary>
public sealed class sliderScroll : Component
{
    public dynamicSlider slider = null!;
    /// <summary>How far the pointer moves, in virtual pixels, for one stop.</summary>
    public float stepPixels = 160f;
    /// <summary>A press counts as a drag once it has moved this far.</summary>
    public float dragStart = 30f;
    /// <summary>The area a drag may begin in, in virtual pixels: from the left edge to <c>right</c>, from the bottom to <c>top</c>.</summary>
    public float right = 1600f;
    public float top = 930f;

    readonly List<ButtonWidget> cards = new();
    bool down;
    bool pressed;
    bool dragging;
    float pressY;
    int pressStop;

    /// <summary>Whether the current press is scrolling the panel rather than tapping a card.</summary>
    public bool Dragging => dragging;

    protected override void Start()
    {
        cards.Clear();
        CollectCards(slider.panel);
    }

    void CollectCards(SceneObject node)
    {
        if (node.GetComponent<ButtonWidget>() is { } button) cards.Add(button);
        for (var i = 0; i < node.Children.Count; i++) CollectCards(node.Children[i]);
    }

    protected override void Step()
    {
        var input = World.Input;
        // A notch toward the user (negative) lowers the index: the panel rises and shows the rows below.
        if (input.Wheel != 0f) slider.chk = Math.Clamp(slider.chk + Math.Sign(input.Wheel), 0, 4);

        var at = input.PointerPosition;
        if (input.PointerDown && !down)
        {
            down = true;
            dragging = false;
            pressed = at.X <= right && at.Y <= top;
            pressY = at.Y;
            pressStop = slider.chk;
            return;
        }
        if (!input.PointerDown)
        {
            if (dragging) SetCardsTappable(true);
            down = pressed = dragging = false;
            return;
        }
        if (!pressed) return;
        var moved = at.Y - pressY;
        if (!dragging && MathF.Abs(moved) >= dragStart)
        {
            dragging = true;
            SetCardsTappable(false);
        }
        if (dragging) slider.chk = Math.Clamp(pressStop - (int)MathF.Round(moved / stepPixels), 0, 4);
    }

    void SetCardsTappable(bool on)
    {
        for (var i = 0; i < cards.Count; i++) cards[i].Interactable = on;
    }
}
