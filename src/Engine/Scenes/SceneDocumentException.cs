/*
 * Folds the origin, object path and field of a scene failure into one message for the base class,
 * and keeps each as a property so callers need not parse the text.
 */
namespace Engine.Scenes;

/// <summary>A scene document that cannot be read or built: names the file, the object path and the field.</summary>
public sealed class SceneDocumentException : FormatException
{
    public SceneDocumentException(string file, string? objectPath, string? field, string detail, Exception? inner = null)
        : base(Compose(file, objectPath, field, detail), inner)
    {
        File = file;
        ObjectPath = objectPath;
        Field = field;
    }

    public string File { get; }

    public string? ObjectPath { get; }

    public string? Field { get; }

    /// <summary>
    /// Static because it runs in the base constructor call, before the instance's properties are
    /// set. Null or empty parts drop out: "a.json", "main", "count", "bad" give a.json: object
    /// "main", field "count": bad; without path and field, a.json: bad.
    /// </summary>
    private static string Compose(string file, string? objectPath, string? field, string detail)
    {
        string where = file;
        if (!string.IsNullOrEmpty(objectPath))
        {
            where += ": object \"" + objectPath + "\"";
        }

        if (!string.IsNullOrEmpty(field))
        {
            where += ", field \"" + field + "\"";
        }

        return where + ": " + detail;
    }
}
