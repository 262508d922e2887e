/*
 * Plays clips written as YAML through a headless host and checks what they do to the scene over
 * time. One looping clip moves the digger and calls operations on its Mover; a second, chosen by
 * setting the state machine's integer, animates the child arm by path. The checks depend on the
 * running total of stepped time, so changing one step shifts those after it.
 */
using BuildYard.Runtime.Animation;
using BuildYard.Runtime.Hosting;
using BuildYard.Runtime.Views;

namespace BuildYard.Content.Tests;

public sealed class ClipTests : IDisposable
{
    readonly ContentFolder content = new();

    public void Dispose() => content.Dispose();

    [Fact]
    public void Clips_from_content_drive_a_state_machine_and_their_events_call_operations()
    {
        content.Art("arm", 100, 100).Art("arm-up", 100, 100)
            .Write("clips/vehicle/hop.yaml", """
                length: 1
                loop: true
                tracks:
                  - property: position
                    keys:
                      - { t: 0, v: [0, 0] }
                      - { t: 1, v: [0, 2] }
                events:
                  - { t: 0.5, call: Hit }
                  - { t: 0.75, call: Say, argument: "hop" }
                """)
            .Write("clips/vehicle/lift.yaml", """
                tracks:
                  - path: arm
                    property: rotation
                    keys: [{ t: 0, v: 0 }, { t: 0.5, v: 90 }]
                  - path: arm
                    property: sprite
                    keys: [{ t: 0, v: arm }, { t: 0.25, v: arm-up }]
                  - path: arm
                    property: color
                    keys: [{ t: 0, v: "#FFFFFF" }, { t: 0.5, v: [1, 0, 0, 1] }]
                """)
            .Write("scenes/yard.yaml", """
                objects:
                  - name: digger
                    animator: { states: { 0: vehicle/hop, 1: vehicle/lift } }
                    components: [{ type: Mover }]
                    children:
                      - name: arm
                        sprite: { art: arm }
                """);
        var library = content.Open();
        using var host = new HeadlessHost(library).Load("yard");
        var digger = host.Object("digger");
        var mover = digger.GetComponent<Mover>()!;
        var machine = digger.GetComponent<StateMachine>()!;

        // At 0.6 s the event at 0.5 has fired and the one at 0.75 has not; the height is near 1.2,
        // on its way from 0 to 2 in one second.
        host.StepSeconds(0.6f);
        Assert.Equal(1, mover.Hits);
        Assert.InRange(digger.Transform.LocalPosition.Y, 1.0f, 1.4f);
        // The total is now 1.8 s, so the second round has passed both events, at 1.5 and 1.75,
        // giving two of each.
        host.StepSeconds(1.2f);
        Assert.Equal(2, mover.Hits);  // it loops
        Assert.Equal(["hop", "hop"], mover.Said);

        // State 1 plays the lift clip; 0.6 s runs past its last key at 0.5, so the arm must hold
        // the final values.
        machine.SetInteger(StateMachine.DefaultParameter, 1);
        host.StepSeconds(0.6f);
        var arm = host.Object("digger/arm");
        Assert.Equal(90, arm.Transform.LocalAngle, 2);
        var sprite = arm.GetComponent<SpriteView>()!;
        Assert.Equal(("arm-up", new BuildYard.Runtime.Color4(1, 0, 0)), (sprite.Sprite, sprite.Color));
        Assert.Equal(["arm", "arm-up"], library.ArtNamesOf("yard"));  // arm-up comes from the clip
        Assert.Equal(0.5f, machine.CurrentClip!.Length);  // length defaults to the last key
    }
}
