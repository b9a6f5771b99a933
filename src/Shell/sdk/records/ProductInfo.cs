/*
 * Describes a purchase: the product, the buyer's role and server, and the callback text, exchanged
 * with the SDK as JSON. Amounts such as price, productCount and rate are strings, so code that
 * calculates with them must parse them first.
 */
namespace Shell.Sdk;

/// <summary>A purchasable product and who buys it.</summary>
public class ProductInfo : ZefParam
{
    public string price { get; set; }
    public string productId { get; set; }
    public string productName { get; set; }
    public string productDesc { get; set; }
    public string productCount { get; set; }
    public string rate { get; set; }
    public string coinName { get; set; }
    public string uid { get; set; }
    public string serverId { get; set; }
    public string roleId { get; set; }
    public string roleName { get; set; }
    public string roleLevel { get; set; }
    public string callbackInfo { get; set; }

    public ProductInfo() { }
    public ProductInfo(string json) : base(json) { }

    /// <summary>
    /// A null record converts to a null string instead of throwing.
    /// </summary>
    public static implicit operator string(ProductInfo record) => record?.toJson();
    public static implicit operator ProductInfo(string json) => new ProductInfo(json);
}
