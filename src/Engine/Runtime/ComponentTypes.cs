namespace Engine;

/// <summary>Finds component types by the name a file gives: the full type name, or the plain name when unique.</summary>
internal static class ComponentTypes
{
    // Process-wide by nature: a lookup of loaded types, which stay the same for every run.
    private static readonly NamedTypes Components = new(typeof(Component), "Component type");

    /// <summary>
    /// Resolves a type name, searching every loaded assembly (downloaded code included); null when no
    /// component has that name. A plain name that two component types share, with neither of them
    /// named so in full, is ambiguous: InvalidDataException, since picking one would be a guess.
    /// </summary>
    public static Type? Find(string name) => Components.Find(name);
}

/// <summary>Marks a non-public field or property that files may set, as the editor would.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class AuthoredAttribute : Attribute { }
