// Puts every level of the list of levels into the gameplay scene: a level whose activity object the scene does not
// hold is placed from its prefab, under this object, while the scene is built.
using Tillwick.Engine.Content;

namespace Tillwick.Game;

public class LevelActivities : Behaviour, ISceneBuildStep
{
    // The levels' prefabs are parsed on worker threads while the rest of the scene is built. A broken list of levels
    // is told by the build step.
    public void BuildStarted()
    {
        IReadOnlyList<LevelEntry> levels;
        try { levels = LevelList.Levels; }
        catch (ContentException) { return; }
        foreach (var level in levels)
            if (level.Prefab is { } prefab) PrefabFiles.ReadAhead(prefab);
    }

    public void BuildStep(SceneBuildSite site)
    {
        foreach (var level in LevelList.Levels)
        {
            var obj = site.FindPath(level.Activity);
            if (obj is null && level.Prefab is not null)
            {
                int slash = level.Activity.LastIndexOf('/');
                var parent = slash > 0 ? site.FindPath(level.Activity[..slash]) : null;
                if (parent != site.Owner)
                {
                    site.Error(LevelList.File, level.Line, $"level {level.Index}: activity '{level.Activity}' must be a child of '{site.Owner.Path}' to be placed from its prefab");
                    continue;
                }
                obj = site.PlacePrefab(level.Prefab, parent, level.Activity[(slash + 1)..], LevelList.File, level.Line);
                if (obj is null) continue;
            }
            if (obj is null)
                site.Error(LevelList.File, level.Line, $"level {level.Index}: activity object '{level.Activity}' is not in the scene (give it a prefab: to place it)");
            else if (obj.Get<Activity>() is null)
                site.Error(LevelList.File, level.Line, $"level {level.Index}: '{level.Activity}' has no Activity component");
        }
    }
}
