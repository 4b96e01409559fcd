/*
 * Walks the assembly references from the desktop executable, loading each new one in turn, to
 * prove that the server's Redis client and board are out of the game's reach.
 */
using System.Reflection;

namespace Quiverlight.Tests.Desktop;

public class GameDependencyTests
{
    /// <summary>Every assembly the game's executable reaches through its references, framework left out.</summary>
    private static HashSet<string> Reached(Assembly root)
    {
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase) { root.GetName().Name! };
        var todo = new Stack<Assembly>();
        todo.Push(root);
        while (todo.Count > 0)
        {
            foreach (var name in todo.Pop().GetReferencedAssemblies())
            {
                string n = name.Name!;
                if (n.StartsWith("System", StringComparison.Ordinal) || n.StartsWith("Microsoft.", StringComparison.Ordinal) || n is "netstandard" or "mscorlib") continue;
                // Add is false for a name already seen, so shared or circular references are
                // loaded once and the walk ends.
                if (seen.Add(n)) todo.Push(Assembly.Load(name));
            }
        }
        return seen;
    }

    [Fact]
    public void The_game_reaches_its_own_board_but_not_the_server_only_redis_client()
    {
        var reached = Reached(typeof(Quiverlight.Desktop.DesktopHost).Assembly);
        Assert.Contains("Quiverlight.Leaderboard.Core", reached);
        Assert.DoesNotContain("StackExchange.Redis", reached);
        // The set matches whole names, so the Core assembly required above does not trip this
        // check.
        Assert.DoesNotContain("Quiverlight.Leaderboard", reached);
    }
}
