/// <summary>Work in progress: the compatibility gate.</summary>
public static class PlayerPackageCompatibility
{
    public static void ClearApproval() { }

    public static bool IsHttpsUrl(string? value) => throw new System.NotImplementedException();
}
