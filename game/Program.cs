using System.Reflection;

namespace RailOps.Game;

/// <summary>A command-line verb of the game executable ("derive-track", "level", ...).</summary>
public interface ICommand
{
    /// <summary>The first command-line word that selects this command.</summary>
    string Name { get; }
    /// <summary>One line for the usage text.</summary>
    string Usage { get; }
    int Run(string[] args);
}

public static class Program
{
    /// <summary>Runs the game in its window when no command is named; the window's own options follow.</summary>
    public static Func<string[], int> RunGame = _ => { Console.WriteLine("RailOps: no window back end is built into this copy"); return 0; };

    public static int Main(string[] args)
    {
        ExecutionOrderTable.Declare();
        var commands = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(ICommand).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (ICommand)Activator.CreateInstance(t))
            .ToDictionary(c => c.Name, StringComparer.OrdinalIgnoreCase);
        if (args.Length > 0 && (args[0] == "--help" || args[0] == "-h"))
        {
            Console.WriteLine("usage: RailOps [command] [options]");
            foreach (var c in commands.Values.OrderBy(c => c.Name)) Console.WriteLine("  " + c.Usage);
            return 0;
        }
        if (args.Length > 0 && commands.TryGetValue(args[0], out var cmd)) return cmd.Run(args[1..]);
        foreach (var init in typeof(Program).Assembly.GetTypes().Where(t => t.GetCustomAttribute<GameStartupAttribute>() != null))
            System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(init.TypeHandle);
        return RunGame(args);
    }
}

/// <summary>Marks a class whose static constructor hooks itself into start-up (the window back end sets <see cref="Program.RunGame"/>).</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class GameStartupAttribute : Attribute { }
