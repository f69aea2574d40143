using Microsoft.AspNetCore.Routing;

namespace Vellmoor.Content;

/// <summary>
/// One service of the content server (its routes and handlers). Every group is listed once, in
/// <see cref="ContentServer"/>'s endpoint list, and maps its routes when the server starts.
/// </summary>
internal interface IEndpointGroup
{
    void Map(IEndpointRouteBuilder routes);
}
