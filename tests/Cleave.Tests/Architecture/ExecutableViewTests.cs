using System.Reflection;
using Cleave.Game.Host;
using Cleave.Game.Tests.Architecture;

namespace Cleave.Tests.Architecture;

/// <summary>
/// The executable sees the game through <see cref="IGameView"/> only: of the game's types it may name the view, the
/// types the view's members take and give, and the few listed here with the reason it needs them. Read from the
/// compiled assembly, so a new reach into the game fails here.
/// </summary>
public class ExecutableViewTests
{
    /// <summary>Game types the executable names beside the view's own: (type, why).</summary>
    static readonly (string Type, string Why)[] Besides =
    {
        ("ReplayFormatException", "a replay this game cannot read is refused with its reason"),
        ("ReplayCheck", "a replay's report says how many state checks it compared"),
        ("ReplayProbe", "a replay's report counts the cuts its state probe saw"),
        ("ReplayLevel", "a replay's report counts the levels it saw won and lost and lists their hashes"),
    };

    static readonly Assembly Game = typeof(IGameView).Assembly;

    /// <summary>The view and every game type its public members' signatures name.</summary>
    static HashSet<Type> Surface()
    {
        var types = new HashSet<Type> { typeof(IGameView) };
        void Add(Type t)
        {
            if (t.HasElementType) { Add(t.GetElementType()!); return; }
            if (t.IsGenericType) foreach (var a in t.GetGenericArguments()) Add(a);
            if (t.Assembly == Game && !t.IsGenericParameter) types.Add(TypeReferences.Outermost(t));
        }
        foreach (var m in typeof(IGameView).GetMembers(BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance))
            switch (m)
            {
                case MethodInfo mi:
                    Add(mi.ReturnType);
                    foreach (var p in mi.GetParameters()) Add(p.ParameterType);
                    break;
                case PropertyInfo pi: Add(pi.PropertyType); break;
                case EventInfo ei: Add(ei.EventHandlerType!); break;
            }
        return types;
    }

    static readonly Lazy<List<TypeReferences.Use>> Named = new(() =>
        TypeReferences.Of(typeof(Cleave.Autoplay.AutoPlayer).Assembly).Where(u => u.Target.Assembly == Game).ToList());

    [Fact]
    public void The_executable_names_no_game_type_but_the_views_and_those_listed_with_their_reason()
    {
        var allowed = Surface().Select(t => t.Name).Concat(Besides.Select(b => b.Type)).ToHashSet();
        var wrong = Named.Value.Where(u => !allowed.Contains(TypeReferences.Outermost(u.Target).Name))
            .Select(u => $"{u.From.Name} uses {u.Target.FullName}{(u.Member.Length > 0 ? "." + u.Member : "")}")
            .Distinct().Order().ToList();
        Assert.True(wrong.Count == 0, "the executable reaches into the game past IGameView:\n" + string.Join("\n", wrong));
    }

    [Fact]
    public void Every_listed_type_is_still_named_and_is_no_part_of_the_view()
    {
        var named = Named.Value.Select(u => TypeReferences.Outermost(u.Target).Name).ToHashSet();
        var surface = Surface().Select(t => t.Name).ToHashSet();
        Assert.Empty(Besides.Where(b => !named.Contains(b.Type)).Select(b => b.Type + " is no longer named"));
        Assert.Empty(Besides.Where(b => surface.Contains(b.Type)).Select(b => b.Type + " is the view's already"));
        Assert.All(Besides, b => Assert.False(string.IsNullOrWhiteSpace(b.Why)));
    }
}
