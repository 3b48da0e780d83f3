namespace Vastel.Training.Commands;

/// <summary>The tool's commands: dataset, train, evaluate.</summary>
public static class CommandLine
{
    public static Task<int> RunAsync(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (args.Length == 0)
        {
            Console.Error.WriteLine("usage: dataset --net NAME --count N --out DIR [--seed S] [--set train|shifted] | train --net NAME [--minutes M] [--threads T] [--batch B] [--lr L] [--resume] | check --net NAME | evaluate (--all | --network NAME) [--scenes N] [--seed S]");
            return Task.FromResult(2);
        }

        var options = Options.Parse(args.Skip(1));
        return args[0] switch
        {
            "dataset" => Task.FromResult(DatasetCommand.Run(options)),
            "train" => Task.FromResult(TrainCommand.Run(options)),
            "evaluate" => Task.FromResult(EvaluateCommand.Run(options)),
            "check" => Task.FromResult(CheckCommand.Run(options)),
            _ => Task.FromResult(Unknown(args[0])),
        };
    }

    private static int Unknown(string command)
    {
        Console.Error.WriteLine($"unknown command '{command}'");
        return 2;
    }
}
