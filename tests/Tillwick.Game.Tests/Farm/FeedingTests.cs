/*
 * Drives the feeding job through a scene written as text: the farmer turns to the hens, five
 * presses fill a bar, and a full bar hands over to the next zone. The tests call the component
 * methods directly instead of clicking, then step simulated time and read the scene's state. Load
 * gives a fresh host that has already run one frame, and the using declarations dispose it, which
 * also clears the static instances that would otherwise carry over between tests.
 */
using System.Numerics;
using Tillwick.Engine;
using Tillwick.Engine.Physics;
using Tillwick.Engine.Rendering;
using Tillwick.Engine.UI;

namespace Tillwick.Game.Tests.Farm;

public class FeedingTests
{
    /// <summary>
    /// The farmer stands at the origin and the hens at x = 10, so facing them means looking along
    /// +X. Action and EwerZone start inactive, which makes their switching on visible to the
    /// assertions.
    /// </summary>
    private const string Scene = """
        objects:
          - name: Farmer
            position: [0, 0, 0]
            components:
              - { type: Animator }
              - { type: PhysicsBody, UseGravity: false }
              - { type: fooding__, wheat: { ref: Farmer/Grain, component: ParticleEffect } }
            children:
              - { name: Grain, components: [{ type: ParticleEffect, PlayOnStart: false }] }
          - { name: Hens, position: [10, 0, 0] }
          - name: HUD
            components: [{ type: Canvas }]
            children:
              - { name: Controls }
              - { name: Action, active: false, components: [{ type: Button }] }
              - { name: FeedGroup, children: [{ name: Fill, components: [{ type: Image, Fill: Horizontal, FillAmount: 0 }] }] }
              - { name: Brief, components: [{ type: Label }] }
          - name: FeedZone
            components: [{ type: ButtonEventsAssign, Button: { ref: HUD/Action, component: Button } }]
          - { name: EwerZone, active: false }
          - name: GM
            components: [{ type: GameManager, Player: { ref: Farmer, component: Animator } }]
          - name: Hub
            components:
              - type: controle_switching
                player: { ref: Farmer }
                player_controle: { ref: HUD/Controls }
                brief_text: { ref: HUD/Brief, component: Label }
          - name: Feeding
            components:
              - type: food_bar
                bar: { ref: HUD/FeedGroup/Fill, component: Image }
                bar_: { ref: HUD/FeedGroup }
                previoustrigger: { ref: FeedZone }
                next_trigger: { ref: EwerZone }
                evt: { ref: FeedZone, component: ButtonEventsAssign }
                hens: { ref: Hens }
        """;

    private static FarmHost Load()
    {
        // Frames of 0.1 s turn a 1.4 s wait into 14 frames, so the delays can be bracketed
        // closely.
        var f = new FarmHost(0.1f);
        f.Load(Scene);
        f.Step();
        return f;
    }

    [Fact]
    public void Entering_the_feeding_place_stops_the_farmer_facing_the_hens()
    {
        using var f = Load();
        f.Find<food_bar>("Feeding").set_payer_position();
        var farmer = f.Object("Farmer");
        // The dot product of two unit vectors reaches 1 only when they point the same way, here
        // from the origin towards the hens.
        Assert.Equal(1f, Vector3.Dot(farmer.Transform.Forward, Vector3.UnitX), 3);
        Assert.False(f.Object("HUD/Controls").ActiveSelf);
        Assert.True(farmer.Get<PhysicsBody>()!.IsKinematic);
    }

    [Fact]
    public void Five_presses_fill_the_bar_and_only_the_first_four_offer_the_button_again()
    {
        using var f = Load();
        var feeding = f.Find<food_bar>("Feeding");
        var button = f.Object("HUD/Action");
        var body = f.Find<PhysicsBody>("Farmer");
        feeding.set_payer_position();
        for (int press = 1; press <= 5; press++)
        {
            button.SetActive(false);                        // the click hides the button
            // Undoing the turn makes the facing check below prove that this press turned the
            // farmer, not the earlier call to set_payer_position.
            f.Object("Farmer").Transform.Rotation = Quaternion.Identity;
            feeding.fill_bar();
            Assert.Equal(press * 0.2f, f.Find<Image>("HUD/FeedGroup/Fill").FillAmount, 4);
            Assert.Equal(1f, Vector3.Dot(f.Object("Farmer").Transform.Forward, Vector3.UnitX), 3);
            // The two waits bracket the delay: the button is still hidden 1.4 s after a press and
            // back by 1.6 s, except after the fifth.
            f.StepSeconds(1.4f);
            Assert.False(button.ActiveSelf);
            f.StepSeconds(0.2f);
            Assert.Equal(press < 5, button.ActiveSelf);
            if (press < 5)
            {
                Assert.True(body.IsKinematic);
                Assert.True(f.Object("FeedZone").ActiveSelf);
            }
        }
        // The fifth press makes the bar 5 × 0.2 = 1, and once its wait is over the farmer is free
        // and the zones have changed places.
        Assert.False(f.Object("HUD/FeedGroup").ActiveSelf);
        Assert.False(f.Object("FeedZone").ActiveSelf);
        Assert.True(f.Object("EwerZone").ActiveSelf);
        Assert.True(f.Object("HUD/Controls").ActiveSelf);
        Assert.False(body.IsKinematic);
        Assert.Equal("Now drop food Ewer on its proper place. ", f.Find<Label>("HUD/Brief").Text);
    }

    [Fact]
    public void The_feeder_plays_its_animation_and_starts_and_stops_the_grain()
    {
        using var f = Load();
        // The "!" makes food a trigger instead of a bool. The scene's Animator has no controller
        // until this call.
        var feed = f.Animate("Farmer", "!food");
        var grain = f.Find<ParticleEffect>("Farmer/Grain");
        var feeder = fooding__.Instance!;
        Assert.Same(f.Find<fooding__>("Farmer"), feeder);
        feeder.enable_food();
        Assert.True(feed.GetBool("food"));
        feeder.food();
        Assert.True(grain.IsPlaying);
        feeder.de_food();
        Assert.False(grain.IsPlaying);
    }
}
