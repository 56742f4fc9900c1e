/// <summary>An item that <see cref="BinSort"/> can order by its grid cell number.</summary>
public interface IBinSortable
{
    int bin { get; set; }
}
