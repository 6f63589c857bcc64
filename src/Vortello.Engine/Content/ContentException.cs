namespace Vortello.Engine.Content;

/// <summary>A content error: names the file and the JSON path where it was found.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, string jsonPath, string message, Exception? inner = null)
        : base($"{file}: {jsonPath}: {message}", inner)
    {
        File = file;
        JsonPath = jsonPath;
        Detail = message;
    }

    public string File { get; }
    public string JsonPath { get; }
    public string Detail { get; }
}
