namespace Bench;

public static class Program
{
    public static int Main(string[] args) => args.FirstOrDefault() switch
    {
        "catalogue" => BenchCatalogue.Run(args[1..]),
        _ => 0,
    };
}
