using System.Text.Json;

namespace Tebrin.Platform;

/// <summary>A scene of an asset archive: its objects and the full type names of their components.</summary>
internal sealed class SceneDescription
{
    private static readonly byte[] Utf8Bom = [0xEF, 0xBB, 0xBF];

    private readonly List<(string Name, List<string> Components)> objects;

    private SceneDescription(string name, List<(string, List<string>)> objects)
    {
        Name = name;
        this.objects = objects;
    }

    public string Name { get; }

    /// <summary>The description, or nothing when the bytes are not JSON of the scene form.</summary>
    public static SceneDescription? Parse(string name, byte[] json)
    {
        try
        {
            return Read(name, json);
        }
        catch (Exception exception) when (exception is JsonException or InvalidOperationException)
        {
            // Malformed or too deeply nested JSON, or a string that is not UTF-8 (which only
            // shows when the string is taken).
            return null;
        }
    }

    private static SceneDescription? Read(string name, byte[] json)
    {
        // The JSON reader rejects a byte-order mark that text editors and build tools may write.
        var text = json.AsMemory();
        if (text.Span.StartsWith(Utf8Bom))
        {
            text = text[Utf8Bom.Length..];
        }
        using var document = JsonDocument.Parse(text);
        if (document.RootElement.ValueKind != JsonValueKind.Object
            || !document.RootElement.TryGetProperty("objects", out var list)
            || list.ValueKind != JsonValueKind.Array)
        {
            return null;
        }
        var objects = new List<(string, List<string>)>();
        foreach (var item in list.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Object
                || !item.TryGetProperty("name", out var objectName)
                || objectName.ValueKind != JsonValueKind.String)
            {
                return null;
            }
            var components = new List<string>();
            if (item.TryGetProperty("components", out var types))
            {
                if (types.ValueKind != JsonValueKind.Array || types.EnumerateArray().Any(type => type.ValueKind != JsonValueKind.String))
                {
                    return null;
                }
                components.AddRange(types.EnumerateArray().Select(type => type.GetString()!));
            }
            objects.Add((objectName.GetString()!, components));
        }
        return new SceneDescription(name, objects);
    }

    /// <summary>Creates the scene's objects; a component type that no loaded code module holds is logged and skipped.</summary>
    public void Populate()
    {
        foreach (var (objectName, components) in objects)
        {
            var sceneObject = new SceneObject(objectName);
            foreach (var typeName in components)
            {
                if (FindType(typeName) is { } type)
                {
                    Callback.Run(() => sceneObject.Attach(type));
                }
                else
                {
                    Log.Error($"scene '{Name}': component type '{typeName}' is not in a loaded code module");
                }
            }
        }
    }

    // Code modules loaded from bytes at run time are in the domain's list as well.
    private static Type? FindType(string fullName)
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.GetType(fullName, throwOnError: false) is { } type)
            {
                return type;
            }
        }
        return null;
    }
}
