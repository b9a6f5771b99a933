/*
 * Identifies a platform user by uid and name; OauthInfo relies on IsAvail to accept a login.
 */
namespace Shell.Sdk;

/// <summary>A platform user.</summary>
public class ZefUser : ZefParam
{
    public string uid { get; set; }
    public string name { get; set; }

    public ZefUser() { }
    public ZefUser(string json) : base(json) { }

    /// <summary>
    /// Only uid decides; a user without a name is still available.
    /// </summary>
    public bool IsAvail() => !string.IsNullOrEmpty(uid);

    public static implicit operator string(ZefUser record) => record?.toJson();
    public static implicit operator ZefUser(string json) => new ZefUser(json);
}
