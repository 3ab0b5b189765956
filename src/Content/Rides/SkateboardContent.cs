/*
 * Adds the contributor that puts VertRamp on the skatepark's vert and corner ramps to the
 * catalogue's city list.
 */
namespace Content.Rides;

public sealed partial class RidesContent
{
    partial void RegisterSkateboard(ContentCatalog catalog)
    {
        catalog.City.Add(new SkateparkRamps());
    }
}
