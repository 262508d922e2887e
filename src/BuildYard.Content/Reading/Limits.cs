namespace BuildYard.Content.Reading;

/// <summary>A closed range a number read from content must lie in.</summary>
sealed record NumberRange(double Min, double Max)
{
    public bool Contains(double v) => v >= Min && v <= Max;

    public override string ToString() => $"from {Limits.Format(Min)} to {Limits.Format(Max)}";
}

/// <summary>
/// The sane ranges of numbers in content. Anything that sizes an allocation or a loop (particle pools,
/// sound lengths, picture sizes, font sizes) has a tight range; every other number must be finite and
/// within <see cref="MaxMagnitude"/>, so a typo cannot make a value that overflows later.
/// </summary>
static class Limits
{
    public const double MaxMagnitude = 1_000_000;
    public const double MaxSeconds = 3600;
    /// <summary>The shortest looping clip: under a hundredth of a second a loop only burns frame time.</summary>
    public const double MinLoopSeconds = 0.01;

    public static readonly NumberRange AnyNumber = new(-MaxMagnitude, MaxMagnitude);
    public static readonly NumberRange Particles = new(0, 10_000);
    public static readonly NumberRange ParticlePool = new(1, 10_000);
    public static readonly NumberRange Seconds = new(0, MaxSeconds);
    public static readonly NumberRange Speed = new(-10_000, 10_000);
    public static readonly NumberRange Degrees = new(-36_000, 36_000);
    public static readonly NumberRange Spread = new(0, 360);
    /// <summary>Sizes in world units or, under a canvas, in pixels: up to ten virtual screens across.</summary>
    public static readonly NumberRange Size = new(0, 20_000);
    public static readonly NumberRange FontSize = new(1, 1000);
    public static readonly NumberRange Fraction = new(0, 1);
    public static readonly NumberRange SortingOrder = new(-32_768, 32_767);

    public static string Format(double v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
