using Cleave.Platform.Content;
using Cleave.Platform.Core;

namespace Cleave.Game.Flow;

/// <summary>
/// --check-content: the world table must be sound, each world must name a listed scene, and each level
/// must have its tower template.
/// </summary>
internal sealed class LevelTableRule : IContentRule
{
    public IEnumerable<string> Check(ContentCheckContext ctx)
    {
        var file = LevelController.TemplatePath + ".json";
        if (ctx.BrokenPaths.Contains(LevelController.TemplatePath)) yield break;
        var template = ctx.TryLoad<GameObject>(LevelController.TemplatePath);
        var lc = template?.GetComponent<LevelController>();
        if (lc is null)
        {
            yield return new ContentProblem(file, "", "", "no LevelController template").ToString();
            yield break;
        }
        var problems = LevelController.CheckTable(lc.levels);
        foreach (var (field, message) in problems)
            yield return new ContentProblem(file, template!.name, "LevelController." + field, message).ToString();
        if (problems.Count > 0) yield break;
        for (var i = 0; i < lc.levels.Length; i++)
        {
            var w = lc.levels[i];
            if (!ctx.Scenes.Contains(w.world))
                yield return new ContentProblem(file, template!.name, $"LevelController.levels[{i}].world", $"world \"{w.world}\" has no scene in scenes.json").ToString();
            for (var j = 0; j < w.levels.Length; j++)
            {
                var path = LevelController.TowerPath(w.world, w.levels[j].level);
                if (!ctx.Source.Exists(path) && ctx.TryLoad<GameObject>(path) is null)
                    yield return new ContentProblem(file, template!.name, $"LevelController.levels[{i}].levels[{j}].level", $"no tower template \"{path}\"").ToString();
            }
        }
    }
}
