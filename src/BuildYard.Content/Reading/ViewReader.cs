/*
 * Turns the view blocks of one object into component plans, using tables that map a YAML key to a
 * component member, a text check and a number range. Read visits the blocks in a fixed order; Fill
 * turns their keys into assignments, and the methods around it add derived values such as a size
 * taken from the art. A rectangle passes by reference through sprite, image and button and lands
 * in obj.Size before the collider, which may fit itself to it. Bad content is reported to the
 * source file and reading goes on. Checks that need the tree's links are queued in draft.Checks.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using BuildYard.Content.Plans;
using BuildYard.Content.Yaml;
using BuildYard.Runtime;
using BuildYard.Runtime.Animation;
using BuildYard.Runtime.Physics;
using BuildYard.Runtime.Views;
using YamlDotNet.RepresentationModel;

namespace BuildYard.Content.Reading;

/// <summary>A view block's key, the runtime component it becomes, and its keys by member.</summary>
sealed record ViewKind(string Key, [property: DynamicallyAccessedMembers(Component.ReflectedMembers)][param: DynamicallyAccessedMembers(Component.ReflectedMembers)] Type Type, IReadOnlyDictionary<string, ViewMember> Members, params string[] Special)
{
    /// <summary>
    /// Special keys are allowed in the block but have no member, so Fill accepts them without
    /// assigning anything. The array is built once at construction, so Members must be complete by
    /// then.
    /// </summary>
    public IReadOnlyCollection<string> Keys { get; } = Members.Keys.Concat(Special).ToArray();
}

/// <summary>The component member a view key sets, the check on its text and the range of its numbers.</summary>
sealed record ViewMember(string Member, TextCheck Check = TextCheck.None, NumberRange? Range = null);

/// <summary>
/// Reads an object's view blocks (sprite, canvas, image, text, slider, button, collider, audio, particles,
/// animator) into runtime components. Keys map to the components' properties and are read by their types.
/// </summary>
sealed class ViewReader(TreeDraft draft, ValueReader values)
{
    static ViewMember M(string member, TextCheck check = TextCheck.None) => new(member, check);
    static ViewMember M(string member, NumberRange range) => new(member, Range: range);

    /// <summary>
    /// Shared by the kinds below. Static fields initialise in textual order, so this must stay
    /// above the first Kind call, or the tables would hold null for "enabled".
    /// </summary>
    static readonly ViewMember Enabled = M("Enabled");

    /// <summary>
    /// Adds "enabled" to the dictionary it is given, so each caller must pass one of its own. The
    /// attribute tells the trimmer to keep the members that are later found by name through
    /// reflection.
    /// </summary>
    static ViewKind Kind(string key, [DynamicallyAccessedMembers(Component.ReflectedMembers)] Type type, Dictionary<string, ViewMember> members, params string[] special)
    {
        members["enabled"] = Enabled;
        return new ViewKind(key, type, members, special);
    }

    static readonly ViewKind Canvas = Kind("canvas", typeof(Canvas), new() { ["screen"] = M("ScreenSpace"), ["order"] = M("SortingOrder", Limits.SortingOrder) });
    static readonly ViewKind Sprite = Kind("sprite", typeof(SpriteView), new()
    {
        ["art"] = M("Sprite", TextCheck.Art),
        ["color"] = M("Color"),
        ["order"] = M("SortingOrder", Limits.SortingOrder),
        ["material"] = M("Material", TextCheck.Material),
        ["size"] = M("Size", Limits.Size),
        ["offset"] = M("TextureOffset"),
        ["flipX"] = M("FlipX"),
    });
    static readonly ViewKind Image = Kind("image", typeof(ImageWidget), new()
    {
        ["art"] = M("Sprite", TextCheck.Art),
        ["color"] = M("Color"),
        ["material"] = M("Material", TextCheck.Material),
        ["offset"] = M("TextureOffset"),
    });
    static readonly ViewKind Text = Kind("text", typeof(TextWidget), new()
    {
        ["text"] = M("Text"),
        ["key"] = M("Key", TextCheck.TextKey),
        ["size"] = M("FontSize", Limits.FontSize),
        ["color"] = M("Color"),
        ["align"] = M("Alignment"),
    });
    static readonly ViewKind Slider = Kind("slider", typeof(SliderWidget), new() { ["value"] = M("Value", Limits.Fraction), ["fill"] = M("FillColor"), ["color"] = M("Color") });
    static readonly ViewKind Button = Kind("button", typeof(ButtonWidget), new()
    {
        ["target"] = M("Target"),
        ["operation"] = M("Operation"),
        ["argument"] = M("Argument"),
        ["art"] = M("Sprite", TextCheck.Art),
        ["color"] = M("Color"),
        ["interactable"] = M("Interactable"),
    });
    /// <summary>
    /// Keys common to both collider shapes. Each kind below copies this table before adding its own
    /// shape key, so "box", "circle" and "enabled" never end up in here. It must be declared before
    /// them.
    /// </summary>
    static readonly Dictionary<string, ViewMember> ColliderMembers = new()
    {
        ["trigger"] = M("IsTrigger"),
        ["offset"] = M("Offset"),
        ["layer"] = M("Layer"),
        ["presses"] = M("ReceivesPresses"),
    };
    /// <summary>
    /// "circle" is listed only so that the unknown-key message names both shapes; ReadCollider
    /// never picks this kind when that key is present. "mask" is special because its list of layers
    /// has to be packed into bits first.
    /// </summary>
    static readonly ViewKind BoxCollider = Kind("collider", typeof(BoxCollider2D), new(ColliderMembers) { ["box"] = M("Size", Limits.Size) }, "circle", "mask");
    static readonly ViewKind CircleCollider = Kind("collider", typeof(CircleCollider2D), new(ColliderMembers) { ["circle"] = M("Radius", Limits.Size) }, "box", "mask");
    static readonly ViewKind Audio = Kind("audio", typeof(AudioSource), new()
    {
        ["clip"] = M("Clip"),
        ["volume"] = M("Volume", Limits.Fraction),
        ["loop"] = M("Loop"),
        ["playOnStart"] = M("PlayOnStart"),
    });
    static readonly ViewKind Particles = Kind("particles", typeof(ParticleEffect), new()
    {
        ["burst"] = M("Burst", Limits.Particles),
        ["rate"] = M("Rate", Limits.Particles),
        ["duration"] = M("Duration", Limits.Seconds),
        ["loop"] = M("Loop"),
        ["lifetime"] = M("Lifetime", Limits.Seconds),
        ["speed"] = M("Speed", Limits.Speed),
        ["speedJitter"] = M("SpeedJitter", Limits.Speed),
        ["direction"] = M("Direction", Limits.Degrees),
        ["spread"] = M("Spread", Limits.Spread),
        ["gravity"] = M("Gravity", Limits.Speed),
        ["startSize"] = M("StartSize", Limits.Size),
        ["endSize"] = M("EndSize", Limits.Size),
        ["startColor"] = M("StartColor"),
        ["endColor"] = M("EndColor"),
        ["art"] = M("Sprite", TextCheck.Art),
        ["order"] = M("SortingOrder", Limits.SortingOrder),
        ["playOnStart"] = M("PlayOnStart"),
        ["destroyWhenDone"] = M("DestroyWhenDone"),
        ["max"] = M("MaxParticles", Limits.ParticlePool),
        ["seed"] = M("Seed"),
    });
    static readonly ViewKind Animator = Kind("animator", typeof(StateMachine), new() { ["parameter"] = M("Parameter"), ["states"] = M("States") });

    /// <summary>The view keys an object block may hold, in the order their components are added.</summary>
    public static readonly string[] Keys = ["canvas", "sprite", "image", "text", "slider", "button", "collider", "audio", "particles", "animator"];

    /// <summary>
    /// Reads the object's views into components. The object's rectangle (<see cref="ObjectPlan.Size"/>) is
    /// settled here: the explicit size, else the image's or button's native art size, else the sprite's size.
    /// </summary>
    public List<ComponentPlan> Read(Block block, ObjectPlan obj, int index, Vector2? explicitSize)
    {
        var file = block.File;
        var plans = new List<ComponentPlan>();
        // An explicit size fills this from the start, and the readers below only use ??=, so the
        // first size found stays. Sprite comes before image and button and always offers a size
        // once its block is a mapping, so without an explicit size the sprite's wins over native
        // art.
        Vector2? rect = explicitSize;

        if (block["canvas"] is { } canvas) Add(plans, Fill(Canvas, canvas, file, obj));
        if (block["sprite"] is { } sprite) Add(plans, ReadSprite(sprite, file, obj, explicitSize, ref rect));
        if (block["image"] is { } image) Add(plans, ReadImage(image, file, obj, ref rect));
        if (block["text"] is { } text)
        {
            Add(plans, Fill(Text, text, file, obj));
            // The budget takes the raw node, so it is called even when Fill returned null.
            draft.Budget.AddText(text, file, obj.Path);
        }
        if (block["slider"] is { } slider) Add(plans, Fill(Slider, slider, file, obj));
        if (block["button"] is { } button) Add(plans, ReadButton(button, file, obj, index, ref rect));
        // Must come after sprite, image and button, which may set the rectangle, and before the
        // collider, which reads it. Zero means that nothing gave a size.
        obj.Size = rect ?? Vector2.Zero;
        if (block["collider"] is { } collider) Add(plans, ReadCollider(collider, file, obj));
        if (block["audio"] is { } audio) Add(plans, Fill(Audio, audio, file, obj));
        if (block["particles"] is { } particles)
        {
            Add(plans, Fill(Particles, particles, file, obj));
            draft.Budget.AddParticles(particles, file, obj.Path);
        }
        if (block["animator"] is { } animator) Add(plans, ReadAnimator(animator, file, obj, index));
        return plans;
    }

    /// <summary>
    /// A null plan means the block was refused and the problem reported; the object then simply
    /// lacks that component.
    /// </summary>
    static void Add(List<ComponentPlan> plans, ComponentPlan? plan)
    {
        if (plan is not null) plans.Add(plan);
    }

    /// <summary>Reads a view block's keys into assignments; extra assignments come first so the block's own keys win.</summary>
    ComponentPlan? Fill(ViewKind kind, YamlNode node, SourceFile file, ObjectPlan obj, Block? block = null, List<Assignment>? extra = null)
    {
        // Callers that had to look into the block first pass it in, so a node that is not a
        // mapping is reported once.
        block ??= Block.Of(node, file, $"the {kind.Key} block of '{obj.Path}'");
        if (block is null) return null;
        block.AllowOnly($"the {kind.Key} block", kind.Keys);
        // The caller's list is extended in place and becomes the plan's own, so it must not be
        // reused afterwards.
        var assignments = extra ?? new List<Assignment>();
        foreach (var (key, value) in block.Entries)
        {
            // Skips special keys, which the caller handles, and unknown ones, which AllowOnly has
            // just reported.
            if (!kind.Members.TryGetValue(key.Value!, out var m)) continue;
            // A member that cannot be found is a mistake in the tables above, not in the content,
            // so it throws instead of being reported against the file.
            var member = MemberSetter.Find(kind.Type, m.Member, out var problem) ?? throw new InvalidOperationException(problem);
            var plan = values.Read(value, member.Type, file, $"{kind.Key} {key.Value} ({TypeNames.Of(member.Type)}) of '{obj.Path}'", m.Check, m.Range);
            // A value that yields no plan drops only its own assignment; the component is still
            // created with the rest.
            if (plan is not null) assignments.Add(new Assignment(member, plan));
        }
        return new ComponentPlan(kind.Type, assignments);
    }

    /// <summary>
    /// Builds an assignment for a value worked out here instead of read from YAML. As in Fill, an
    /// unknown member name throws.
    /// </summary>
    static Assignment Set([DynamicallyAccessedMembers(MemberSetter.Reached)] Type type, string member, object? value) =>
        new(MemberSetter.Find(type, member, out var problem) ?? throw new InvalidOperationException(problem), new ConstantValue(value));

    /// <summary>
    /// Gives null for a missing, empty or non-scalar art key and for a name not in the index. It
    /// reports nothing, so callers fall back to another size.
    /// </summary>
    ArtInfo? ArtOf(Block block) =>
        block["art"] is { } art && Scalar.Text(art) is { Length: > 0 } name ? draft.Index.Art.GetValueOrDefault(name) : null;

    ComponentPlan? ReadSprite(YamlNode node, SourceFile file, ObjectPlan obj, Vector2? objectSize, ref Vector2? rect)
    {
        var block = Block.Of(node, file, $"the sprite block of '{obj.Path}'");
        if (block is null) return null;
        // Drawn size: its own size, else the object's rectangle, else the art's pixels at 100 per world unit.
        var size = objectSize ?? (ArtOf(block) is { } art ? new Vector2(art.Width, art.Height) / 100f : Vector2.One);
        // A malformed or out-of-range size is passed over here without a message, leaving the
        // fallback in place; Fill reads the same key again with the same limits.
        if (block["size"] is { } sizeNode && Scalar.TryNumbers(sizeNode, 2, 2, out var s) && s.All(v => Limits.Size.Contains(v))) size = new Vector2(s[0], s[1]);
        // With an explicit object size the rectangle is already set, so a sprite's own size
        // changes what is drawn but not the object's rectangle.
        rect ??= size;
        return Fill(Sprite, node, file, obj, block, [Set(typeof(SpriteView), nameof(SpriteView.Size), size)]);
    }

    ComponentPlan? ReadImage(YamlNode node, SourceFile file, ObjectPlan obj, ref Vector2? rect)
    {
        var block = Block.Of(node, file, $"the image block of '{obj.Path}'");
        if (block is null) return null;
        var extra = new List<Assignment>();
        if (ArtOf(block) is { } art)
        {
            var native = new Vector2(art.Width, art.Height);
            extra.Add(Set(typeof(ImageWidget), nameof(ImageWidget.NativeSize), native));
            // Native size is in art pixels, not divided by 100 as for a sprite: art of 256x128
            // gives a rectangle of 256 x 128.
            rect ??= native;
        }
        return Fill(Image, node, file, obj, block, extra);
    }

    ComponentPlan? ReadButton(YamlNode node, SourceFile file, ObjectPlan obj, int index, ref Vector2? rect)
    {
        var block = Block.Of(node, file, $"the button block of '{obj.Path}'");
        if (block is null) return null;
        if (ArtOf(block) is { } art) rect ??= new Vector2(art.Width, art.Height);
        // Fill may add a reference to the draft while reading the target. Comparing counts around
        // the call tells whether this button added one, so that a reference left by an earlier
        // block is not mistaken for its target.
        var before = draft.References.Count;
        var plan = Fill(Button, node, file, obj, block);
        // Without a component or a non-empty operation there is nothing to bind, so no check is
        // queued.
        if (plan is null || block["operation"] is not { } opNode || Scalar.Text(opNode) is not { Length: > 0 } operation) return plan;
        var target = draft.References.Count > before ? draft.References[^1].Value : null;
        // A plain null or ~ counts as no argument, while a quoted "null" is passed on as text.
        var argument = block["argument"] is { } argNode && !Scalar.IsNull(argNode) ? Scalar.Text(argNode) : null;
        // Deferred because the operation must be matched against the components of the target,
        // which may be another object, and those are only known through the links.
        draft.Checks.Add(links =>
        {
            // A button without a target calls the operation on its own object.
            var at = target is null ? index : target.Object;
            if (at < 0) return;  // a dangling target is reported already
            if (OperationBinder.Problem(links[at].Components.Select(c => c.Type), operation, argument) is { } problem)
                file.Error(opNode, $"button operation '{operation}' of '{obj.Path}' on '{links[at].Path}': {problem}");
        });
        return plan;
    }

    ComponentPlan? ReadCollider(YamlNode node, SourceFile file, ObjectPlan obj)
    {
        var block = Block.Of(node, file, $"the collider block of '{obj.Path}'");
        if (block is null) return null;
        if (block.Has("box") && block.Has("circle"))
        {
            file.Error(node, $"the collider of '{obj.Path}' is either a box or a circle, not both");
            return null;
        }
        // Box is also the choice when neither shape is given; its size is then taken from the
        // object's rectangle below.
        var kind = block.Has("circle") ? CircleCollider : BoxCollider;
        var extra = new List<Assignment>();
        if (kind == BoxCollider && !block.Has("box"))
        {
            // Only a rectangle of zero in both directions is refused here.
            if (obj.Size == Vector2.Zero)
            {
                file.Error(node, $"the collider of '{obj.Path}' needs box: [width, height] or circle: radius (the object has no rectangle to fit)");
                return null;
            }
            extra.Add(Set(typeof(BoxCollider2D), nameof(BoxCollider2D.Size), obj.Size));
        }
        // A bad mask is reported by ReadMask and left out, but the collider is still built; a bad
        // layer below drops the whole collider.
        if (block["mask"] is { } mask && ReadMask(mask, file, obj) is { } bits) extra.Add(Set(kind.Type, nameof(Collider2D.ContactMask), bits));
        // The range is checked here because the "layer" entry in the table carries none; Fill then
        // assigns the valid value.
        if (block["layer"] is { } layer && (!Scalar.TryLong(layer, out var l) || l is < 0 or > 31))
        {
            file.Error(layer, $"wrong type for collider layer of '{obj.Path}': expected a layer from 0 to 31, got {Scalar.Describe(layer)}");
            return null;
        }
        return Fill(kind, node, file, obj, block, extra);
    }

    /// <summary>
    /// Packs layer numbers into one bit each: [0, 3] gives 1 | 8 = 9. A repeated layer changes
    /// nothing, an empty list gives 0, and layer 31 sets the sign bit, so the result can be
    /// negative.
    /// </summary>
    static int? ReadMask(YamlNode node, SourceFile file, ObjectPlan obj)
    {
        if (node is YamlSequenceNode list)
        {
            var bits = 0;
            var ok = true;
            foreach (var item in list.Children)
            {
                // The test against 31 matters because C# shifts an int by the count modulo 32, so
                // layer 32 would otherwise set bit 0.
                if (Scalar.TryLong(item, out var layer) && layer is >= 0 and <= 31) bits |= 1 << (int)layer;
                else ok = false;
            }
            if (ok) return bits;
        }
        // Reached for a node that is not a list or a list with any bad item; one message covers
        // the whole mask, and the good layers are not kept.
        file.Error(node, $"wrong type for collider mask of '{obj.Path}': expected a list of layers from 0 to 31, got {Scalar.Describe(node)}");
        return null;
    }

    ComponentPlan? ReadAnimator(YamlNode node, SourceFile file, ObjectPlan obj, int index)
    {
        var seen = new List<(AnimationClip Clip, int Line)>();
        // Lends the list to the shared value reader for the length of this Fill, and takes it back
        // afterwards so that clips read for other objects do not land in it.
        values.ClipsSeen = seen;
        var plan = Fill(Animator, node, file, obj);
        values.ClipsSeen = null;
        // The check waits for the links because a clip's tracks name children of this object. The
        // list is complete by now, as Fill has returned.
        if (seen.Count > 0) draft.Checks.Add(links => CheckClips(seen, links, index, file));
        return plan;
    }

    /// <summary>Every track of the object's clips must find its child, and every event a receiver on the object.</summary>
    static void CheckClips(List<(AnimationClip Clip, int Line)> clips, TreeLinks links, int index, SourceFile file)
    {
        var obj = links[index];
        // Taken once, since each event of each clip is matched against the same component types.
        var types = obj.Components.Select(c => c.Type).ToArray();
        foreach (var (clip, line) in clips)
        {
            foreach (var track in clip.Tracks)
                if (links.FindBelow(index, track.Path) is null)
                    file.Error(line, $"clip '{clip.Name}' animates '{track.Path}', which is not a child of '{obj.Path}'");
            // An event fired several times with the same operation and argument is reported once
            // per clip. Tracks are not merged this way, so two tracks with the same missing path
            // give two messages.
            foreach (var e in clip.Events.DistinctBy(e => (e.Operation, e.Argument)))
                if (OperationBinder.Problem(types, e.Operation, e.Argument) is { } problem)
                    file.Error(line, $"clip '{clip.Name}' calls '{e.Operation}' on '{obj.Path}': {problem}");
        }
    }
}
