namespace ContentTool;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("ContentTool");
        return 0;
    }
}
