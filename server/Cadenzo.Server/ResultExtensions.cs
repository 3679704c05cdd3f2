namespace Cadenzo.Server;

internal static class ResultExtensions
{
    /// <summary>Writes a result computed by a handler that returns one.</summary>
    public static async Task Then(this Task<IResult> result, HttpContext ctx) =>
        await (await result.ConfigureAwait(false)).ExecuteAsync(ctx).ConfigureAwait(false);
}
