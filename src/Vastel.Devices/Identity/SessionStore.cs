using Newtonsoft.Json;

namespace Vastel.Devices.Identity;

/// <summary>
/// The signed-in session of one provider, kept in a file readable by the user only (created so from the first
/// byte, never widened). It holds an ID token, so nothing of it is ever logged.
/// </summary>
public sealed class SessionStore(string path)
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public string Path { get; } = path;

    public SignInAccount? Load()
    {
        if (!File.Exists(Path))
        {
            return null;
        }

        try
        {
            var stored = JsonConvert.DeserializeObject<StoredSession>(File.ReadAllText(Path));
            return stored is { email.Length: > 0 } ? new SignInAccount(stored.email, stored.id_token, stored.given_name, stored.family_name) : null;
        }
        catch (JsonException)
        {
            // A damaged session only costs an interactive sign-in.
            return null;
        }
    }

    public void Save(SignInAccount account)
    {
        var folder = System.IO.Path.GetDirectoryName(Path)!;
        Directory.CreateDirectory(folder);
        var temp = Path + ".tmp";
        File.Delete(temp);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = OwnerOnly;
        }

        using (var stream = new FileStream(temp, options))
        using (var writer = new StreamWriter(stream))
        {
            writer.Write(JsonConvert.SerializeObject(new StoredSession
            {
                email = account.Email,
                given_name = account.GivenName,
                family_name = account.FamilyName,
                id_token = account.IdToken,
            }));
        }

        File.Move(temp, Path, overwrite: true);
    }

    public void Delete() => File.Delete(Path);

    private sealed class StoredSession
    {
        public string? email;
        public string? given_name;
        public string? family_name;
        public string? id_token;
    }
}
