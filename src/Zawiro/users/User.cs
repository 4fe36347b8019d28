namespace Zawiro.Users;

/// <summary>A user's entry in the registry; the field order is the member order of its JSON.</summary>
public class User
{
    public string? UserName;

    public string? Email;

    public User()
    {
    }

    public User(string UserName, string Email)
    {
        this.UserName = UserName;
        this.Email = Email;
    }
}
