/*
 * Checks the HUD's goal markers by loading a small scene from text, moving or switching its goal,
 * stepping the host and reading the marker state back. Load builds the host and scene, and the
 * test that called it disposes the host. Between a change to the goal and the assertions on it,
 * the tests step the host, since the markers are read as the last step left them. The positions in
 * the scene text carry the expected numbers, such as the player at z = 3 and the goal at z = 20.
 */
using System.Numerics;
using Tillwick.Engine.Hosting;
using Tillwick.Engine.Markers;
using Tillwick.Engine.Rendering;
using Tillwick.Engine.UI;

namespace Tillwick.Engine.Tests.Markers;

public class MarkerTests
{
    private const string Scene = """
        objects:
          - { name: Camera, components: [{ type: SceneCamera, FieldOfView: 60 }] }
          - { name: Player, position: [0, 0, 3] }
          - name: HUD
            components: [{ type: Canvas }]
            children:
              - { name: Markers, components: [{ type: MarkerSystem, Player: { ref: Player }, Camera: { ref: Camera, component: SceneCamera } }] }
          - { name: Goal, position: [0, -2.5, 20], components: [{ type: GoalMarker }] }
        """;

    /// <summary>
    /// The caller owns the returned host and must dispose it. MarkerSystem.Current is read only
    /// after two steps of the loaded scene, and the null-forgiving operators turn a missing marker
    /// system or goal into a failed test.
    /// </summary>
    private static (HeadlessHost Host, MarkerSystem Markers, Transform Goal) Load()
    {
        var host = new HeadlessHost();
        var scene = host.LoadText(Scene);
        host.Step(2);
        return (host, MarkerSystem.Current!, scene.FindPath("Goal")!.Transform);
    }

    [Theory]
    [InlineData(0f, -2.5f, 20f, true, "")]      // straight ahead: the middle of the screen
    [InlineData(0f, 0f, -20f, false, "↓")]      // behind, even though the marker is above the camera
    [InlineData(-15f, 0f, -15f, false, "↙")]    // behind on the left
    [InlineData(60f, 0f, 20f, false, "→")]
    [InlineData(-60f, 0f, 20f, false, "←")]
    [InlineData(-60f, 60f, 20f, false, "↖")]
    [InlineData(0f, 60f, 20f, false, "↑")]
    public void A_goal_shows_a_marker_over_it_on_screen_and_an_edge_arrow_towards_it_off_screen(float x, float y, float z, bool onScreen, string arrow)
    {
        var (host, markers, goal) = Load();
        using var _ = host;
        goal.Position = new Vector3(x, y, z);
        host.Step();
        Assert.Equal(1, markers.Count);
        var s = markers.StateOf(0);
        Assert.Equal(onScreen, s.OnScreen);
        Assert.Equal(arrow, s.ArrowText);
        var area = markers.Canvas!.ScreenRect;
        if (onScreen) Assert.True(Vector2.Distance(area.Center, s.ScreenPoint) < 1f, $"{s.ScreenPoint}");
        else
        {
            // EdgeMargin is scaled before it is compared with screen coordinates. The point has to
            // lie within 1 of one of the four inset lines; which side that is stays open here, as
            // the arrow text already tells the direction.
            float margin = markers.EdgeMargin * markers.Scale;
            bool onEdge = MathF.Abs(s.ScreenPoint.X - area.X - margin) < 1 || MathF.Abs(s.ScreenPoint.X - area.Right + margin) < 1
                || MathF.Abs(s.ScreenPoint.Y - area.Y - margin) < 1 || MathF.Abs(s.ScreenPoint.Y - area.Bottom + margin) < 1;
            Assert.True(onEdge, $"{s.ScreenPoint} in {area}");
        }
    }

    [Fact]
    public void Distances_count_from_the_tracked_player_and_their_text_is_built_only_when_the_metres_change()
    {
        var (host, markers, goal) = Load();
        using var _ = host;
        var label = markers.SceneObject.Transform.Find("Marker0/Distance")!.SceneObject.Get<Label>()!;
        Assert.Equal(17, markers.StateOf(0).Metres);         // from the player at z = 3, not the camera
        Assert.Equal("17 m", label.Text);
        var text = label.Text;
        // From z = 3 to z = 20.2 is 17.2 m, still 17 in whole metres. Assert.Same compares
        // references, so a rebuilt string with equal text would fail too.
        goal.Position += new Vector3(0, 0, 0.2f);
        host.Step();
        Assert.Same(text, label.Text);
        goal.Position += new Vector3(0, 0, 1f);
        host.Step();
        Assert.Equal("18 m", label.Text);
    }

    [Fact]
    public void Switched_off_goals_and_goals_within_their_hide_distance_are_not_drawn()
    {
        var (host, markers, goal) = Load();
        using var _ = host;
        var marker = goal.SceneObject.Get<GoalMarker>()!;
        // The goal is about 17 m from the player, well inside 30 m. The marker's object stays in
        // the hierarchy and is only inactive.
        marker.HideWithin = 30f;
        host.Step();
        Assert.Equal(0, markers.Count);
        Assert.False(markers.SceneObject.Transform.Find("Marker0")!.SceneObject.ActiveSelf);
        // Hiding by distance is undone first, so the second zero can come only from the inactive
        // goal.
        marker.HideWithin = 0f;
        goal.SceneObject.SetActive(false);
        host.Step();
        Assert.Equal(0, markers.Count);
    }
}
