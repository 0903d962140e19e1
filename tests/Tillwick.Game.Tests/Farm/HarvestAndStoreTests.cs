/*
 * Checks the harvest count, the tank filling, the closing shot and the unloading at the store, all
 * in one scene whose number of crops is a parameter. Load builds a host with short fixed frames
 * and runs one of them; the tests then move the cutter or call a component, and step time to just
 * before and just after a delay is due. Such pairs of waits pin a delay without relying on the
 * exact frame. Completions are read from the counter that the Activity calls through OnComplete.
 */
using System.Numerics;
using Tillwick.Engine;
using Tillwick.Engine.Animation;
using Tillwick.Engine.Physics;
using Tillwick.Engine.Rendering;
using Tillwick.Engine.UI;
using Tillwick.Engine.Vehicles;

namespace Tillwick.Game.Tests.Farm;

/// <summary>
/// The timings are written as sums of steps, so changing one wait shifts the moments checked after
/// it in the same test.
/// </summary>
public class HarvestAndStoreTests
{
    // A cutting unit (a trigger on a kinematic body, moved by hand), crops ahead of it, the harvest bar, the hub with
    // a tractor for the tank step, an activity that counts its completions, and the store.
    private static string Scene(int crops) => $$"""
        objects:
          - name: Cutter
            components:
              - { type: PhysicsBody, IsKinematic: true, UseGravity: false }
              - { type: BoxCollider, IsTrigger: true, Size: [4, 2, 1] }
              - type: harvesting
                bar: { ref: HUD/Bar, component: Image }
                percentage_txt: { ref: HUD/Percent, component: Label }
          - name: Crops
            children:
        {{string.Concat(Enumerable.Range(0, crops).Select(i => $"      - {{ name: Crop{i}, tag: hal, position: [0, 0, {10 + i}], components: [{{ type: BoxCollider, IsTrigger: true, Size: [0.4, 1, 0.4] }}] }}\n"))}}
          - { name: Stone, position: [0, 0, 5], components: [{ type: BoxCollider, IsTrigger: true, Size: [0.4, 1, 0.4] }] }
          - name: HUD
            components: [{ type: Canvas }]
            children:
              - { name: Bar, components: [{ type: Image, Fill: Horizontal, FillAmount: 0 }] }
              - { name: Percent, components: [{ type: Label, Text: "00" }] }
              - { name: Brief, components: [{ type: Label }] }
              - { name: StoreSlider, active: false }
          - { name: Farmer, components: [{ type: PhysicsBody, UseGravity: false }] }
          - name: Tractor
            active: false
            components: [{ type: PhysicsBody, IsKinematic: true, UseGravity: false }, { type: VehicleController }]
          - name: Harvester
            components: [{ type: PhysicsBody, UseGravity: false }]
          - { name: CornStream, components: [{ type: ParticleEffect, PlayOnStart: false }] }
          - { name: Store, components: [{ type: Animator }] }
          - { name: SprayStart, position: [13, 0, -20] }
          - name: Hub
            components:
              - type: controle_switching
                player: { ref: Farmer }
                tractor: { ref: Tractor }
                harvester: { ref: Harvester }
                brief_text: { ref: HUD/Brief, component: Label }
                corn: { ref: CornStream, component: ParticleEffect }
          - name: Tank
            components:
              - type: fiil_tank
                image: { ref: Tank/Display }
                spraying_objects: { ref: Tank/Pump }
                cam: { ref: Tank/FillShot }
                cam2: { ref: Tank/CloseShot }
                position: { ref: SprayStart }
                spraymesh1: { ref: Tank/Boom1 }
                spraymesh2: { ref: Tank/Boom2 }
                sparyatrigger: { ref: Tank/SprayZone }
            children:
              - { name: Display }
              - { name: Pump }
              - { name: FillShot }
              - { name: CloseShot, active: false }
              - { name: Boom1, active: false }
              - { name: Boom2, active: false }
              - { name: SprayZone, active: false }
          - name: StoreEnd
            components: [{ type: complete_level, anim: { ref: Store, component: Animator }, Slider: { ref: HUD/StoreSlider } }]
          - { name: GM, components: [{ type: GameManager }] }
          - name: Managers
            components:
              - type: ActivityManager
                Activity: [{ LevelIndex: 0, m_Activity: { ref: Level, component: Activity } }]
          - name: Level
            components:
              - { type: Activity, OnComplete: [{ ref: Level, component: CompletionCounter, call: Completed }] }
              - { type: CompletionCounter }
        """;

    /// <summary>
    /// With no crops the Crops object simply gets no children, which suits the tests on the tank
    /// and the store. At the default 0.05 s a frame, a wait of 0.2 s is four frames.
    /// </summary>
    private static FarmHost Load(int crops = 0, float frameSeconds = 0.05f)
    {
        var f = new FarmHost(frameSeconds);
        f.Load(Scene(crops));
        f.Step();
        return f;
    }

    /// <summary>Moves the cutting unit onto each crop in turn, a few frames apiece.</summary>
    private static void Sweep(FarmHost f, int crops)
    {
        var cutter = f.Object("Cutter").Transform;
        for (int i = 0; i < crops; i++)
        {
            // Crops stand one metre apart from z = 10. The cutter's box reaches 0.5 m along z and
            // a crop's 0.2 m, so at z = 10 + i the cutter touches crop i but neither neighbour.
            cutter.Position = new Vector3(0, 0, 10 + i);
            // Time is stepped at each stop because the trigger entry is found while frames run;
            // jumping straight to the next crop would skip this one.
            f.Step(2);
        }
        // Parks the cutter past the last crop, which is at z = 52 when there are 43, then waits
        // longer than the one-second delay so that the last crop is counted too.
        cutter.Position = new Vector3(0, 0, 100);
        f.StepSeconds(1.2f);
    }

    /// <summary>
    /// One crop gives 1/42 = 0.0238, shown as "02". The 43rd takes the sum to 43/42 = 1.0238, so
    /// this case holds that neither the text nor the bar stops at full.
    /// </summary>
    [Theory]
    [InlineData(42, "100", 1f)]
    [InlineData(43, "102", 1.0238f)]
    [InlineData(1, "02", 0.0238f)]
    public void Each_crop_adds_a_42nd_of_the_harvest_a_second_after_it_entered(int crops, string text, float fill)
    {
        using var f = Load(crops);
        Sweep(f, crops);
        var harvest = f.Find<harvesting>("Cutter");
        Assert.Equal(crops * harvesting.PerCrop, harvest.ptach, 3);
        Assert.Equal(text, f.Find<Label>("HUD/Percent").Text);
        Assert.Equal(fill, f.Find<Image>("HUD/Bar").FillAmount, 3);
        // By now the crop's second is up, and the object itself is switched off, not just its
        // collider.
        Assert.False(f.Object("Crops/Crop0").ActiveSelf);
    }

    [Fact]
    public void A_crop_counts_once_after_a_second_however_often_it_enters_and_other_things_count_nothing()
    {
        using var f = Load(1);
        var cutter = f.Object("Cutter").Transform;
        var harvest = f.Find<harvesting>("Cutter");
        cutter.Position = new Vector3(0, 0, 5);              // the stone: no tag, nothing happens
        f.Step(3);
        Assert.True(f.Find<BoxCollider>("Stone").Enabled);
        cutter.Position = new Vector3(0, 0, 10);
        f.Step(2);
        // The collider goes off on entry while the crop stays visible, and this is what keeps a
        // second entry from counting.
        Assert.False(f.Find<BoxCollider>("Crops/Crop0").Enabled);
        Assert.True(f.Object("Crops/Crop0").ActiveSelf);    // still there until its second is up
        // Leaving and coming back takes six frames with the first visit, or 0.3 s, so the crop is
        // still waiting for its second when the cutter returns.
        cutter.Position = new Vector3(0, 0, 30);
        f.Step(2);
        cutter.Position = new Vector3(0, 0, 10);             // in again
        f.Step(2);
        // Nothing is added on entry; the amount arrives when the second is over.
        Assert.Equal(0f, harvest.ptach);
        f.StepSeconds(1.2f);
        Assert.Equal(harvesting.PerCrop, harvest.ptach);
        // A count started by the second entry would have shown up within these two extra seconds.
        f.StepSeconds(2f);
        Assert.Equal(harvesting.PerCrop, harvest.ptach);
    }

    [Fact]
    public void The_end_of_filling_puts_the_player_in_the_tractor_at_the_spraying_start_five_seconds_later()
    {
        using var f = Load();
        var tank = f.Find<fiil_tank>("Tank");
        tank.fillingimage();
        // The waits of 4.9 s and 0.2 s put the checks on either side of the five-second mark, with
        // the display still on and the tractor still off at the first.
        f.StepSeconds(4.9f);
        Assert.True(f.Object("Tank/Display").ActiveSelf);
        Assert.False(f.Object("Tractor").ActiveSelf);
        f.StepSeconds(0.2f);
        Assert.False(f.Object("Tank/Display").ActiveSelf || f.Object("Tank/Pump").ActiveSelf || f.Object("Tank/FillShot").ActiveSelf);
        Assert.True(f.Object("Tank/Boom1").ActiveSelf && f.Object("Tank/Boom2").ActiveSelf && f.Object("Tank/SprayZone").ActiveSelf);
        Assert.True(f.Object("Tractor").ActiveSelf);
        Assert.False(f.Object("Farmer").ActiveSelf);
        // The scene starts the tractor's body kinematic, so a false here shows that the switch to
        // driving released it.
        Assert.False(f.Find<PhysicsBody>("Tractor").IsKinematic);
        // The position comes from SprayStart. The scene gives the tractor no position of its own,
        // so the match must come from the move.
        Assert.Equal(new Vector3(13, 0, -20), f.Object("Tractor").Transform.Position);
        Assert.Equal("Spray the fields.", f.Find<Label>("HUD/Brief").Text);
    }

    [Fact]
    public void The_closing_shot_completes_the_activity_ten_seconds_after_each_call()
    {
        using var f = Load();
        var tank = f.Find<fiil_tank>("Tank");
        var counter = f.Find<CompletionCounter>("Level");
        tank.comp_wait();
        // The close shot appears in the call itself, with no frame run in between; only the
        // completion is delayed.
        Assert.True(f.Object("Tank/CloseShot").ActiveSelf);
        f.StepSeconds(9.9f);
        // The counter's At grows by one entry per completion, so its size tells how many times the
        // activity has completed.
        Assert.Empty(counter.At);
        f.StepSeconds(0.2f);
        Assert.Single(counter.At);
        tank.comp_wait();                                    // a second call completes once more
        // The first timer has already run out, so this wait measures ten seconds from the second
        // call alone.
        f.StepSeconds(10.1f);
        Assert.Equal(2, counter.At.Count);
    }

    [Fact]
    public void Unloading_twice_five_seconds_apart_runs_two_whole_sequences()
    {
        using var f = Load();
        var store = f.Find<complete_level>("StoreEnd");
        var corn = f.Find<ParticleEffect>("CornStream");
        // The controller must be in place before unloading starts, since the sequence later sets
        // the close trigger on this animator.
        var close = f.Animate("Store", "!close");
        var counter = f.Find<CompletionCounter>("Level");

        // Two sequences overlap, started at t = 0 and t = 5. Each stops the stream 20 s after its
        // start, closes the store by 20.6 s and completes between 23.4 and 23.6 s, so the second
        // repeats those steps five seconds later.
        store.complete_level_();
        Assert.True(f.Object("HUD/StoreSlider").ActiveSelf);
        Assert.True(corn.IsPlaying);
        f.StepSeconds(5f);
        store.complete_level_();
        f.StepSeconds(14.9f);                                // t = 19.9
        // A second call at t = 5 neither restarts nor cancels the first sequence, so the stream
        // still runs here and stops just after t = 20.
        Assert.True(corn.IsPlaying);
        f.StepSeconds(0.2f);                                 // t = 20.1: the first sequence stops the stream
        Assert.False(corn.IsPlaying);
        // The close trigger is still unset when the stream stops, so closing is a separate, later
        // step.
        Assert.False(close.GetBool("close"));
        f.StepSeconds(0.5f);                                 // t = 20.6: the store closes
        Assert.True(close.GetBool("close"));
        f.StepSeconds(2.8f);                                 // t = 23.4
        Assert.Empty(counter.At);
        f.StepSeconds(0.2f);                                 // t = 23.6
        Assert.Single(counter.At);
        // The first sequence has already stopped the stream. Starting it by hand gives the second
        // sequence something to stop; without this the next check would pass whatever that
        // sequence did.
        corn.Play();
        f.StepSeconds(1.5f);                                 // t = 25.1: the second sequence stops it again
        Assert.False(corn.IsPlaying);
        f.StepSeconds(3.2f);                                 // t = 28.3
        // The second completion is due five seconds after the first, between 28.4 and 28.6, so the
        // count is still one at 28.3.
        Assert.Single(counter.At);
        f.StepSeconds(0.3f);                                 // t = 28.6
        Assert.Equal(2, counter.At.Count);
    }

    [Fact]
    public void Freezing_the_harvester_holds_its_body_for_a_fifth_of_a_second()
    {
        using var f = Load();
        // The harvester's body is not kinematic in the scene, so both the hold and the release are
        // real changes.
        var body = f.Find<PhysicsBody>("Harvester");
        f.Find<complete_level>("StoreEnd").playerKinematic();
        Assert.True(body.IsKinematic);
        // Three frames of 0.05 s stay inside the hold of 0.2 s, and two more take the time to 0.25
        // s, past its end.
        f.StepSeconds(0.15f);
        Assert.True(body.IsKinematic);
        f.StepSeconds(0.1f);
        Assert.False(body.IsKinematic);
    }
}
