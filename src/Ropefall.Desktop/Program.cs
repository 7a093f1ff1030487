namespace Ropefall.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("ropefall: the window is not built yet");
        return 1;
    }
}
