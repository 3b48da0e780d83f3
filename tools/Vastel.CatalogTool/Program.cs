using Vastel.CatalogTool.Demo;

return args.Length > 0 && args[0] == "generate-demo"
    ? GenerateDemoCommand.Run(args[1..])
    : Usage();

static int Usage()
{
    Console.Error.WriteLine("usage: vastel-catalog generate-demo --out <folder> [--seed N]");
    return 2;
}
