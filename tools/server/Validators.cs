using Microsoft.AspNetCore.Http;
using Microsoft.Net.Http.Headers;

namespace Tebrin.Server;

/// <summary>What a cache revalidates a file by: a tag of its size and write time, and that time to the second.</summary>
internal readonly record struct Validators(EntityTagHeaderValue Tag, DateTimeOffset LastModified)
{
    internal static Validators Of(long length, DateTime lastWriteUtc)
    {
        var tag = new EntityTagHeaderValue($"\"{length:x}-{lastWriteUtc.Ticks:x}\"");
        // The header carries whole seconds; a finer time would never compare equal to what a client sends back.
        var seconds = new DateTimeOffset(lastWriteUtc.Ticks - lastWriteUtc.Ticks % TimeSpan.TicksPerSecond, TimeSpan.Zero);
        return new Validators(tag, seconds);
    }

    internal void WriteTo(HttpResponse response)
    {
        var headers = response.GetTypedHeaders();
        headers.ETag = Tag;
        headers.LastModified = LastModified;
    }

    /// <summary>Whether the client's copy is this file; a tag the client names wins over a date.</summary>
    internal bool Match(HttpRequest request)
    {
        var headers = request.GetTypedHeaders();
        if (headers.IfNoneMatch is { Count: > 0 } tags)
        {
            var tag = Tag;
            return tags.Any(t => t.Equals(EntityTagHeaderValue.Any) || t.Compare(tag, useStrongComparison: false));
        }
        return headers.IfModifiedSince is { } since && LastModified <= since;
    }
}
