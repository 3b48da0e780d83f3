using Vastel.CatalogTool;
using Vastel.CatalogTool.Demo;

return args.Length == 0 ? Usage() : args[0] switch
{
    "generate-demo" => GenerateDemoCommand.Run(args[1..]),
    "pack" => PackCommand.Run(args[1..]),
    "inspect" => InspectCommand.Run(args[1..]),
    _ => Usage(),
};

static int Usage()
{
    Console.Error.WriteLine("""
        usage: Vastel.CatalogTool <command> ...
          generate-demo --out <folder> [--seed N]       write the demo catalogue bundle into a new or empty folder
          pack --store S --id N --left file --right file [--out folder]
          inspect <file> --store S --id N
        """);
    return 2;
}
