using System.Numerics;
using BuildYard.Runtime;
using BuildYard.Runtime.Views;

namespace BuildYard.Content.Tests;

public enum Mood { Calm, Happy }

/// <summary>A component with a field of every kind content can fill.</summary>
public sealed class Probe : Component
{
    public int count;
    public long big;
    public float speed;
    public double exact;
    public bool flag;
    public string label = "";
    public string? nothing = "set";
    public Mood mood;
    public Color4 tint;
    public Vector2 offset;
    public Vector3 spot;
    public SceneObject? target;
    public Transform? anchor;
    public Mover? mover;
    public AudioClip? sound;
    [Art] public string picture = "";
    public int[] numbers = [];
    public List<SceneObject> others = new();
    public List<string> names = new();
    public Vector2[] route = [];
    public Mood? maybe;
    public float Weight { get; set; }

    /// <summary>What the target field held when set-up ran: fields are filled before set-up.</summary>
    public SceneObject? TargetAtSetUp { get; private set; }

    protected override void SetUp() => TargetAtSetUp = target;
}

/// <summary>Counts the operations that buttons and animation events call on it.</summary>
public sealed class Mover : Component
{
    public int Hits { get; private set; }
    public List<string> Said { get; } = new();

    public void Hit() => Hits++;
    public void Say(string text) => Said.Add(text);
    public List<(int, float, bool)> Moves { get; } = new();
    public void Jump(int height) => Moves.Add((height, 0, false));
    public void Lean(float angle) => Moves.Add((0, angle, false));
    public void Glow(bool on) => Moves.Add((0, 0, on));
    // Public, but nothing a button or clip event can call.
    public void Hold<T>() { }
    public int Count() => Hits;
}
