using System.Text.Json;
using SupplyRun.Server.Hosting;

namespace SupplyRun.Server.Config;

/// <summary>The remote configuration document, read and checked once when the server starts.</summary>
internal sealed class ConfigDocument
{
    private static readonly byte[] Utf8Bom = [0xEF, 0xBB, 0xBF];

    private ConfigDocument(string path, byte[] content)
    {
        FilePath = path;
        Content = content;
    }

    public string FilePath { get; }

    /// <summary>The file's bytes as served (UTF-8, without a byte-order mark).</summary>
    public byte[] Content { get; }

    /// <summary>Reads the file and checks it against the document's schema.</summary>
    /// <exception cref="ServerStartException">The file cannot be read or breaks the schema; the message names both.</exception>
    public static ConfigDocument Load(string path)
    {
        var fullPath = Path.GetFullPath(path);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(fullPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ServerStartException($"Configuration file '{fullPath}' cannot be read: {e.Message}", e);
        }

        if (bytes.AsSpan().StartsWith(Utf8Bom))
        {
            bytes = bytes[Utf8Bom.Length..];
        }

        var problem = FindProblem(bytes);
        if (problem is not null)
        {
            throw new ServerStartException($"Configuration file '{fullPath}' is invalid: {problem}");
        }

        return new ConfigDocument(fullPath, bytes);
    }

    private static string? FindProblem(byte[] bytes)
    {
        if (bytes.AsSpan().Trim(" \t\r\n"u8).IsEmpty)
        {
            return "the file is empty";
        }

        try
        {
            using var document = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowDuplicateProperties = false });
            return ConfigSchema.FindProblem(document.RootElement);
        }
        catch (JsonException e)
        {
            return $"not valid JSON: {e.Message}";
        }
    }
}
