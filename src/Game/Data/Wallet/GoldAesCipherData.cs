/// <summary>The level document's <c>common</c> object as the wallet reads it: six encrypted amounts, any of them absent.</summary>
public sealed class GoldAesCipherData
{
    public string? ch1;
    public string? gsk;
    public string? gsl;
    public string? gslv;
    public string? sta;
    public string? gcn;
}
