namespace Xiangqi;

/// <summary>The executable: a verb on the command line answers without a window; otherwise the game opens.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && AnalysisCommands.IsVerb(args[0]))
        {
            return AnalysisCommands.Run(args, Console.Out, Console.Error);
        }

        return GameApp.Run(args);
    }
}
