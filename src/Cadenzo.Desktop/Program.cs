namespace Cadenzo.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = DesktopOptions.Parse(args);
        if (options.ShowHelp)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }
        if (options.Error.Length > 0)
        {
            Console.Error.WriteLine("Cadenzo: " + options.Error);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }
        return new DesktopApp(options).Run();
    }
}
