namespace Gravelmoor.App;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Gravelmoor");
        return 0;
    }
}
