using Vastel.Training.Commands;

return await CommandLine.RunAsync(args).ConfigureAwait(false);
