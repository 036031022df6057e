/*
 * Finds the shipped content by walking up from the test binaries to the folder of the solution
 * file, and hands out temporary folders that tests may change. Instances come only from Empty,
 * directly or through CopyOfShipped, so Dispose deletes temporary folders and not the shipped one.
 */
using System.Text.Json.Nodes;

namespace ContentTool.Tests;

/// <summary>The shipped content folder, and editable copies of it in a temporary folder.</summary>
public sealed class ContentFolder : IDisposable
{
    private ContentFolder(string path) => Path = path;

    public string Path { get; }

    /// <summary>The repository's content/ folder.</summary>
    public static string Shipped
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                if (File.Exists(System.IO.Path.Combine(dir.FullName, "Gravelmoor.sln")))
                {
                    return System.IO.Path.Combine(dir.FullName, "content");
                }
            }

            throw new DirectoryNotFoundException("No Gravelmoor.sln above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>An empty temporary folder.</summary>
    public static ContentFolder Empty()
    {
        // The GUID keeps tests that run at the same time out of each other's folders.
        string path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "gravelmoor-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        return new ContentFolder(path);
    }

    /// <summary>A copy of the shipped sources.</summary>
    public static ContentFolder CopyOfShipped()
    {
        ContentFolder copy = Empty();
        string from = Shipped;
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string to = System.IO.Path.Combine(copy.Path, System.IO.Path.GetRelativePath(from, file));
            // File.Copy does not create folders, so the target's must exist first.
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }

        return copy;
    }

    /// <summary>Rewrites one JSON source of the copy.</summary>
    public void Edit(string relative, Action<JsonObject> edit)
    {
        // The file must exist and hold a JSON object at its root; it is written back only after
        // the edit returns, so an edit that throws leaves it unchanged.
        string file = System.IO.Path.Combine(Path, relative);
        var json = (JsonObject)JsonNode.Parse(File.ReadAllText(file))!;
        edit(json);
        File.WriteAllText(file, json.ToJsonString());
    }

    public void Dispose()
    {
        // Lets a second call, or a test that removed the folder itself, pass quietly.
        if (Directory.Exists(Path))
        {
            Directory.Delete(Path, recursive: true);
        }
    }
}
