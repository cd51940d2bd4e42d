namespace Spindle.Server.Endpoints;

/// <summary>An install id: 32 lowercase hex characters, made once per install by the kit.</summary>
public static class InstallIds
{
    public const string Fault = "\"install_id\" is not 32 lowercase hex characters";

    public static bool IsValid(string? id)
    {
        if (id is not { Length: 32 })
        {
            return false;
        }

        foreach (var c in id)
        {
            if (c is not ((>= '0' and <= '9') or (>= 'a' and <= 'f')))
            {
                return false;
            }
        }

        return true;
    }
}
