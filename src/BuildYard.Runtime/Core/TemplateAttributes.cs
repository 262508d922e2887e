namespace BuildYard.Runtime;

/// <summary>
/// Names the effect templates a component's code instantiates by name, so content checks that each exists
/// wherever the component is used (a deleted template is a check error, not a failure in play).
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class SpawnsAttribute(params string[] templates) : Attribute
{
    public IReadOnlyList<string> Templates { get; } = templates;
}

/// <summary>Marks a text field or property that names an effect template, so content checks that it exists.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class TemplateAttribute : Attribute;
