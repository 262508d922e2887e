using System.Numerics;
using BuildYard.Runtime.Views;

namespace BuildYard.Runtime.Animation;

/// <summary>
/// An animation state machine driven by integer parameters (the game uses "animState"): each value of
/// the driving parameter plays its clip from the start. Switching the machine off (Enabled = false)
/// freezes the clip where it is; switching it on goes on from there. Clips advance in game time.
/// Track targets and event receivers are resolved once per clip.
/// </summary>
public sealed class StateMachine : Component
{
    public const string DefaultParameter = "animState";

    readonly Dictionary<string, int> parameters = new();
    readonly Dictionary<AnimationClip, Binding> bindings = new();
    Binding? current;
    float time;
    bool firstFrame;

    /// <summary>The parameter whose value picks the state.</summary>
    public string Parameter { get; set; } = DefaultParameter;
    /// <summary>Clip per state value.</summary>
    public Dictionary<int, AnimationClip> States { get; set; } = new();

    public int State { get; private set; }
    public AnimationClip? CurrentClip => current?.Clip;
    public float Time => time;

    public void SetInteger(string name, int value)
    {
        parameters[name] = value;
        if (name == Parameter && (value != State || current is null)) Enter(value);
    }

    public int GetInteger(string name) => parameters.TryGetValue(name, out var v) ? v : 0;

    protected internal override void Start()
    {
        if (current is null) Enter(GetInteger(Parameter));
    }

    void Enter(int state)
    {
        State = state;
        if (!States.TryGetValue(state, out var clip)) return;  // no clip: keep showing the last pose
        if (!bindings.TryGetValue(clip, out var binding))
        {
            binding = new Binding(this, clip);
            bindings[clip] = binding;
        }
        current = binding;
        time = 0;
        firstFrame = true;
        binding.Apply(0);
    }

    const int MaxPassesPerStep = 8;

    protected internal override void Step()
    {
        var b = current;
        if (b is null) return;
        var clip = b.Clip;
        // Events at time 0 fire on the first frame of the clip.
        var from = firstFrame ? -1f : time;
        firstFrame = false;
        var to = time + World.Clock.DeltaTime;
        if (clip.Loop && clip.Length > 0)
        {
            // Every pass over a marked time fires its event once, even when one frame spans several passes,
            // up to a few passes a step: the rest is skipped by remainder, so a clip far shorter than a frame
            // (where subtracting its length no longer changes the time) cannot hold the frame.
            for (var passes = 0; to >= clip.Length && passes < MaxPassesPerStep; passes++)
            {
                b.FireEvents(from, clip.Length);
                if (current != b) return;  // an event switched the state
                to -= clip.Length;
                from = -1f;
            }
            if (to >= clip.Length) to %= clip.Length;
        }
        else to = Math.Min(to, clip.Length);
        if (to > from) b.FireEvents(from, to);
        if (current != b) return;
        time = to;
        b.Apply(time);
    }

    /// <summary>The resolved targets of one clip on this machine.</summary>
    sealed class Binding
    {
        readonly StateMachine owner;
        readonly SceneObject?[] targets;
        readonly Action?[] receivers;

        public Binding(StateMachine owner, AnimationClip clip)
        {
            this.owner = owner;
            Clip = clip;
            targets = new SceneObject?[clip.Tracks.Count];
            for (var i = 0; i < targets.Length; i++)
            {
                var track = clip.Tracks[i];
                targets[i] = owner.SceneObject.FindChild(track.Path);
                if (targets[i] is null)
                    owner.World.Log.Warning($"Clip '{clip.Name}' on '{owner.SceneObject.Path}': no child '{track.Path}'");
            }
            receivers = new Action?[clip.Events.Count];
            for (var i = 0; i < receivers.Length; i++)
            {
                var e = clip.Events[i];
                receivers[i] = OperationBinder.Bind(owner.SceneObject, e.Operation, e.Argument, out var problem);
                if (problem is not null)
                    owner.World.Log.Error($"Clip '{clip.Name}' on '{owner.SceneObject.Path}': no receiver for event '{e.Operation}': {problem}");
            }
        }

        public AnimationClip Clip { get; }

        /// <summary>Fires the events whose time lies in (from, to].</summary>
        public void FireEvents(float from, float to)
        {
            var events = Clip.Events;
            for (var i = 0; i < events.Count; i++)
            {
                var t = events[i].Time;
                if (t > from && t <= to && receivers[i] is { } receive)
                {
                    // A faulty receiver loses its own event, not the rest of the frame's animation.
                    try { receive(); }
                    catch (Exception e)
                    {
                        owner.World.Log.Error($"Clip '{Clip.Name}' on '{owner.SceneObject.Path}': event '{events[i].Operation}' failed: {e}");
                    }
                }
                if (owner.current != this || !owner.IsActiveAndEnabled) return;
            }
        }

        public void Apply(float t)
        {
            var tracks = Clip.Tracks;
            for (var i = 0; i < tracks.Count; i++)
            {
                var target = targets[i];
                if (target is null || target.IsDestroyed) continue;
                var track = tracks[i];
                switch (track.Property)
                {
                    case TrackProperty.Position:
                        {
                            var v = track.Sample(t);
                            target.Transform.LocalPosition = new Vector3(v.X, v.Y, v.Z);
                            break;
                        }
                    case TrackProperty.Rotation:
                        target.Transform.LocalAngle = track.Sample(t).X;
                        break;
                    case TrackProperty.Scale:
                        {
                            var v = track.Sample(t);
                            target.Transform.LocalScale = new Vector3(v.X, v.Y, v.Z);
                            break;
                        }
                    case TrackProperty.Color:
                        {
                            var v = track.Sample(t);
                            var c = new Color4(v.X, v.Y, v.Z, v.W);
                            if (target.GetComponent<SpriteView>() is { } sprite) sprite.Color = c;
                            else if (target.GetComponent<Widget>() is { } widget) widget.Color = c;
                            break;
                        }
                    case TrackProperty.Active:
                        if (track.Keys.Count > 0) target.SetActive(track.Keys[track.KeyAt(t)].Value.X > 0.5f);
                        break;
                    case TrackProperty.Sprite:
                        if (track.Keys.Count > 0)
                        {
                            var name = track.Keys[track.KeyAt(t)].Text ?? "";
                            if (target.GetComponent<SpriteView>() is { } sv) sv.Sprite = name;
                            else if (target.GetComponent<ImageWidget>() is { } iw) iw.Sprite = name;
                        }
                        break;
                }
            }
        }
    }
}
