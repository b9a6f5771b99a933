namespace Shell.Sdk;

/// <summary>A game role on a server, the parameters of the role event logs.</summary>
public class ZefRole : ZefParam
{
    public string roleId { get; set; }
    public string roleName { get; set; }
    public string roleLevel { get; set; }
    public string serverId { get; set; }
    public string serverName { get; set; }

    public ZefRole() { }
    public ZefRole(string json) : base(json) { }

    public static implicit operator string(ZefRole record) => record?.toJson();
    public static implicit operator ZefRole(string json) => new ZefRole(json);
}
