namespace Vastel.Training.Commands;

/// <summary>The tool's commands: dataset, train, evaluate.</summary>
public static class CommandLine
{
    private const string Usage = "usage: dataset --net NAME --count N --out DIR [--seed S] [--set train|shifted] | train --net NAME [--minutes M] [--threads T] [--batch B] [--lr L] [--resume] | check --net NAME | evaluate (--all | --network NAME) [--scenes N] [--seed S]";

    public static Task<int> RunAsync(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (args.Length == 0 || args.Any(a => a is "--help" or "-h"))
        {
            (args.Length == 0 ? Console.Error : Console.Out).WriteLine(Usage);
            return Task.FromResult(args.Length == 0 ? 2 : 0);
        }

        try
        {
            var options = Options.Parse(args.Skip(1));
            return Task.FromResult(args[0] switch
            {
                "dataset" => DatasetCommand.Run(options),
                "train" => TrainCommand.Run(options),
                "evaluate" => EvaluateCommand.Run(options),
                "check" => CheckCommand.Run(options),
                _ => throw new UsageException($"unknown command '{args[0]}'"),
            });
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return Task.FromResult(2);
        }
    }
}
