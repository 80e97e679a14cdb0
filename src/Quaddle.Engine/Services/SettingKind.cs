namespace Quaddle.Engine.Services;

/// <summary>What a settings value was written as. A read of another kind gets the caller's fallback.</summary>
internal enum SettingKind
{
    Int,
    Float,
    String,
}

internal static class SettingKindNames
{
    // Stored as text so the file stays readable with any SQLite browser.
    public static string ToText(this SettingKind kind) => kind switch
    {
        SettingKind.Int => "int",
        SettingKind.Float => "float",
        _ => "string",
    };

    public static SettingKind? Parse(string? text) => text switch
    {
        "int" => SettingKind.Int,
        "float" => SettingKind.Float,
        "string" => SettingKind.String,
        _ => null,
    };
}
