/*
 * Holds a login verification reply as a result code, a message and the user, parsed from JSON.
 */
namespace Shell.Sdk;

/// <summary>The outcome of the server-side login verification.</summary>
public class OauthInfo : ZefParam
{
    public int code { get; set; }
    public string msg { get; set; }
    public ZefUser content { get; set; }

    public OauthInfo() { }
    public OauthInfo(string json) : base(json) { }

    /// <summary>
    /// Code 1 alone is not enough: a reply with code 1 but no user, or a user with an empty uid,
    /// counts as failed.
    /// </summary>
    public bool isOauthSucc() => code == 1 && content != null && content.IsAvail();

    public static implicit operator string(OauthInfo record) => record?.toJson();
    public static implicit operator OauthInfo(string json) => new OauthInfo(json);
}
