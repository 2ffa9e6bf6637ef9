/*
 * Runs HttpGet against a loopback server and checks how a transfer ends: outcome, status, error
 * text, byte count and what is left of the file sink. Most tests start a server whose handler
 * plays one behaviour, such as stalling, dropping or sending too much, and pass the address to
 * FetchAsync, which sets up, sends and waits. Tests that must act during a transfer build the
 * request themselves and wait on BytesReceived or a TaskCompletionSource, so that they act at a
 * known point. Sinks go to PartPath, in a folder that belongs to the test instance and is disposed
 * with it.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using static Tebrin.Testing.LoopbackServer;

namespace Tebrin.Platform.Tests;

public sealed class HttpGetTests : IDisposable
{
    private readonly TempFolder dir = new("http");

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// Builds the path without creating the file, so a test can assert that no file exists there
    /// after a failed transfer.
    /// </summary>
    private string PartPath => dir.File("OyunKodu.dll.bytes.part");

    private static Task WaitDoneAsync(HttpGet request) => WaitUntilAsync(() => request.IsDone);

    /// <summary>
    /// Runs setUp before Send because a request refuses changes once sent. It waits for IsDone
    /// whatever the outcome, so a failed transfer comes back as a request to inspect and not as an
    /// exception. The caller owns the result and disposes it.
    /// </summary>
    private static async Task<HttpGet> FetchAsync(string url, Action<HttpGet>? setUp = null)
    {
        var request = new HttpGet(url);
        setUp?.Invoke(request);
        request.Send();
        await WaitDoneAsync(request);
        return request;
    }

    /// <summary>
    /// The same text arrives in two encodings: 0xDE is Ş under iso-8859-9, while UTF-8 needs 0xC5
    /// 0x9E. UTF-8 is also what a missing, unknown or utf-7 charset falls back to, which is why
    /// "+ADE" stays as four plain characters. A leading byte order mark is dropped from Text but
    /// stays in Bytes.
    /// </summary>
    [Theory]
    [InlineData("text/plain; charset=iso-8859-9", new byte[] { 0xDE, 0x69, 0xFE, 0x65, 0x20, 0xF0, 0xFD, 0xDD }, "Şişe ğıİ")]
    [InlineData("text/plain", new byte[] { 0xC5, 0x9E, 0x69, 0xC5, 0x9F, 0x65, 0x20, 0xC4, 0x9F, 0xC4, 0xB1, 0xC4, 0xB0 }, "Şişe ğıİ")]
    [InlineData(null, new byte[] { 0xC5, 0x9E, 0x69 }, "Şi")]
    [InlineData("text/plain; charset=\"utf-8\"", new byte[] { 0xEF, 0xBB, 0xBF, 0x61, 0x62 }, "ab")]
    [InlineData("text/plain; charset=x-no-such-charset", new byte[] { 0xC4, 0xB1 }, "ı")]
    [InlineData("text/plain; charset=utf-7", new byte[] { 0x2B, 0x41, 0x44, 0x45, 0xC4, 0xB1 }, "+ADEı")]
    [InlineData("application/octet-stream", new byte[0], "")]
    public async Task Memory_answer_gives_the_body_as_bytes_and_as_text_in_its_charset(string? contentType, byte[] body, string text)
    {
        await using var server = await StartAsync(async context =>
        {
            context.Response.ContentType = contentType;
            await context.Response.Body.WriteAsync(body);
        });

        using var request = await FetchAsync(server.BaseAddress + "/sicak.sig");

        Assert.Equal(TransferOutcome.Succeeded, request.Outcome);
        Assert.Equal(200, request.StatusCode);
        Assert.Null(request.Error);
        Assert.Equal(body, request.Bytes);
        Assert.Equal(text, request.Text);
        Assert.Equal((ulong)body.Length, request.BytesReceived);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task File_sink_truncates_the_file_and_keeps_it_after_release_of_a_finished_transfer(bool declared)
    {
        var body = new byte[3_000_000];
        new Random(7).NextBytes(body);
        // The old file is longer than the body, 4,000,000 bytes against 3,000,000, so writing over
        // it without truncating would leave a tail of 1,000,000 bytes and fail the comparison
        // below.
        File.WriteAllBytes(PartPath, new byte[4_000_000]);
        await using var server = await StartAsync(context =>
        {
            // Covers both ways a body can arrive: with its size known from the headers, and with
            // its end known once the last byte is in.
            if (declared)
            {
                context.Response.ContentLength = body.Length;
            }

            return context.Response.Body.WriteAsync(body).AsTask();
        });

        var request = await FetchAsync(server.BaseAddress + "/OyunKodu.dll.bytes", r => r.SetFileSink(PartPath, removeOnAbort: true));
        // Releasing before the file is read shows that removeOnAbort does not apply to a transfer
        // that has already succeeded.
        request.Dispose();

        Assert.Equal(TransferOutcome.Succeeded, request.Outcome);
        Assert.Equal(body, File.ReadAllBytes(PartPath));
        Assert.Equal((ulong)body.Length, request.BytesReceived);
        // With a file sink the body is not kept in memory as well, so both memory views are null
        // even after success.
        Assert.Null(request.Bytes);
        Assert.Null(request.Text);
    }

    /// <summary>
    /// The 304 row shows that error statuses are not limited to 4xx and 5xx. The "Bakim Var" row
    /// shows that the error repeats the reason the server sent, not the standard phrase for 503.
    /// </summary>
    [Theory]
    [InlineData(404, null, "HTTP/1.1 404 Not Found")]
    [InlineData(503, "Bakim Var", "HTTP/1.1 503 Bakim Var")]
    [InlineData(304, null, "HTTP/1.1 304 Not Modified")]
    public async Task Error_status_is_a_protocol_error_with_the_status_line_and_creates_no_sink(int status, string? reason, string error)
    {
        await using var server = await StartAsync(context =>
        {
            context.Response.StatusCode = status;
            if (reason is not null)
            {
                context.Features.GetRequiredFeature<IHttpResponseFeature>().ReasonPhrase = reason;
            }

            return Task.CompletedTask;
        });

        using var request = await FetchAsync(server.BaseAddress + "/sicak.json", r => r.SetFileSink(PartPath, removeOnAbort: true));

        Assert.Equal(TransferOutcome.ErrorStatus, request.Outcome);
        Assert.Equal(status, request.StatusCode);
        Assert.Equal(error, request.Error);
        Assert.Null(request.Bytes);
        // The sink was set before sending, so its absence shows that an error status leaves
        // nothing on disk.
        Assert.False(File.Exists(PartPath));
    }

    /// <summary>
    /// The handler stalls either before any headers or after the headers and 10 bytes. The second
    /// row shows that the one-second limit still runs once the answer has begun, so a server cannot
    /// hold a transfer open by starting to reply.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Time_out_bounds_the_whole_transfer_and_removes_the_sink(bool headersFirst)
    {
        await using var server = await StartAsync(async context =>
        {
            if (headersFirst)
            {
                await SendPartAsync(context, 10);
            }

            await StallAsync(context);
        });

        using var request = await FetchAsync(server.BaseAddress + "/OyunKodu.dll.bytes", r =>
        {
            r.SetFileSink(PartPath, removeOnAbort: true);
            r.TimeoutSeconds = 1;
        });

        Assert.Equal(TransferOutcome.ConnectionFailed, request.Outcome);
        Assert.Equal(HttpGet.TimeoutError, request.Error);
        // The status is known as soon as headers arrive, so it survives the time-out; 0 means that
        // no headers came.
        Assert.Equal(headersFirst ? 200 : 0, request.StatusCode);
        Assert.False(File.Exists(PartPath));
        // Waits until the server sees the request aborted, which shows that the time-out ends the
        // connection and not just the waiting.
        await server.WaitAbortedAsync();
    }

    /// <summary>
    /// With 1000 declared, the body stops 900 bytes short. With null there is no length to compare
    /// with, so the broken connection itself must be noticed; otherwise 100 bytes would pass as a
    /// complete answer.
    /// </summary>
    [Theory]
    [InlineData(1000L)]
    [InlineData(null)]
    public async Task Connection_dropped_mid_body_is_a_connection_error_and_removes_the_sink(long? contentLength)
    {
        await using var server = await StartAsync(async context =>
        {
            await SendPartAsync(context, 100, contentLength);
            context.Abort();
        });

        using var request = await FetchAsync(server.BaseAddress + "/ana.bundle", r => r.SetFileSink(PartPath, removeOnAbort: true));

        Assert.Equal(TransferOutcome.ConnectionFailed, request.Outcome);
        Assert.False(string.IsNullOrEmpty(request.Error));
        // A drop must stay distinguishable from a time-out and from a release by the caller, since
        // all three share the ConnectionFailed outcome.
        Assert.DoesNotContain(request.Error, new[] { HttpGet.TimeoutError, HttpGet.AbortedError });
        Assert.False(File.Exists(PartPath));
    }

    /// <summary>
    /// The bound is inclusive: 1000 bytes fit a bound of 1000 and 1001 do not. A bound of 0 is a
    /// real limit that accepts an empty body and rejects a single byte; it does not mean unlimited.
    /// </summary>
    [Theory]
    [InlineData(1000, 1000, true, false, true)]
    [InlineData(1000, 1000, false, false, true)]
    [InlineData(1000, 1001, true, false, false)]
    [InlineData(1000, 1001, false, false, false)]
    [InlineData(1000, 1001, true, true, false)]
    [InlineData(1000, 200_000, false, true, false)]
    [InlineData(0, 0, true, false, true)]
    [InlineData(0, 0, false, false, true)]
    [InlineData(0, 1, true, true, false)]
    [InlineData(0, 1, false, true, false)]
    public async Task Body_over_the_bound_ends_as_a_data_processing_error_and_keeps_nothing(
        long bound, int length, bool declared, bool toFile, bool fits)
    {
        await using var server = await StartAsync(async context =>
        {
            if (declared)
            {
                context.Response.ContentLength = length;
            }
            // Written in chunks, so an undeclared body crosses the bound mid-transfer.
            for (var sent = 0; sent < length; sent += 100)
            {
                // The last write carries the remainder: a length of 1001 goes out as ten writes of
                // 100 bytes and one of 1 byte.
                await context.Response.Body.WriteAsync(new byte[Math.Min(100, length - sent)]);
            }
        });

        using var request = await FetchAsync(server.BaseAddress + "/sicak.json", r =>
        {
            r.MaxBodyBytes = bound;
            if (toFile)
            {
                r.SetFileSink(PartPath, removeOnAbort: true);
            }
        });

        // The rows that fit all use the memory sink, so Bytes can be read here without a null
        // check.
        if (fits)
        {
            Assert.Equal(TransferOutcome.Succeeded, request.Outcome);
            Assert.Equal(length, request.Bytes!.Length);
            Assert.False(request.TooLarge);
            return;
        }
        Assert.Equal(TransferOutcome.BodyFailed, request.Outcome);
        Assert.Equal($"answer larger than {bound} bytes", request.Error);
        Assert.True(request.TooLarge);
        Assert.Null(request.Bytes);
        Assert.False(File.Exists(PartPath));
        // Nothing past the bound is counted either, so progress never shows more than the bound allows.
        Assert.True(declared ? request.BytesReceived == 0 : request.BytesReceived <= (ulong)bound);
    }

    /// <summary>
    /// Ends the transfer in three ways with the sink kept, because space set aside for the declared
    /// length has to be given back on each of those paths.
    /// </summary>
    [Theory]
    [InlineData("dropped")]
    [InlineData("timed out")]
    [InlineData("released")]
    public async Task Kept_sink_of_a_failed_transfer_holds_only_the_bytes_received_and_no_space_beyond(string end)
    {
        // 64 MiB, or 67,108,864 bytes. This is far above the 200,000 bytes sent plus the 1 MiB
        // allowance at the end, 1,248,576 in total, so space still reserved for the full length
        // would fail the last assertion.
        const int Declared = 64 << 20;
        var drop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        await using var server = await StartAsync(async context =>
        {
            await SendPartAsync(context, 200_000, Declared);
            if (end == "dropped")
            {
                // Holds the drop back until the client has counted all 200,000 bytes; aborting
                // sooner could lose bytes still on their way.
                await drop.Task;
                context.Abort();
            }
            await StallAsync(context);
        });

        var request = new HttpGet(server.BaseAddress + "/ana.bundle");
        request.SetFileSink(PartPath, removeOnAbort: false);
        if (end == "timed out")
        {
            request.TimeoutSeconds = 1;
        }

        request.Send();
        // The timed-out row skips this wait and lets its one-second limit end the transfer,
        // whatever has arrived by then.
        if (end != "timed out")
        {
            await WaitUntilAsync(() => request.BytesReceived == 200_000);
        }

        if (end == "released")
        {
            request.Dispose();
        }

        // Releases the handler in the "dropped" row. In the other two nothing awaits this task, so
        // completing it has no effect.
        drop.TrySetResult();
        await WaitDoneAsync(request);
        // In the "released" row this is a second Dispose, which must be accepted quietly.
        request.Dispose();

        Assert.Equal(TransferOutcome.ConnectionFailed, request.Outcome);
        var length = new FileInfo(PartPath).Length;
        // Compared with the request's own count and not with 200,000, so the check holds wherever
        // the transfer stopped.
        Assert.Equal((long)request.BytesReceived, length);
        // The file system may round up to its blocks; the declared length must not stay reserved.
        Assert.InRange(await AllocatedBytesAsync(PartPath), 0, length + (1 << 20));
    }

    [Fact]
    public async Task Declared_length_the_file_system_cannot_hold_is_a_data_processing_error_and_leaves_no_file()
    {
        // An earlier file lies at the path, so the last assertion shows that it goes too and is
        // not left behind looking like a partial download.
        File.WriteAllBytes(PartPath, new byte[1000]);
        await using var server = await StartAsync(async context =>
        {
            // 1L << 60 is 1,152,921,504,606,846,976 bytes, more than the disk can set aside. The
            // failure therefore comes when the sink is prepared, after the headers (status 200)
            // but before any byte is counted.
            await SendPartAsync(context, 1000, 1L << 60);
            await StallAsync(context);
        });

        using var request = await FetchAsync(server.BaseAddress + "/ana.bundle", r => r.SetFileSink(PartPath, removeOnAbort: false));

        Assert.Equal(TransferOutcome.BodyFailed, request.Outcome);
        Assert.Equal(200, request.StatusCode);
        Assert.Contains(PartPath, request.Error);
        Assert.Equal(0UL, request.BytesReceived);
        // The file is gone although removeOnAbort is false: that flag keeps received bytes, and
        // here none were written.
        Assert.False(File.Exists(PartPath));
    }

    // The space the file system holds for a file, which can exceed its length.
    private static async Task<long> AllocatedBytesAsync(string path)
    {
        // Asks stat for the number of allocated blocks and the size of the unit they are counted
        // in; the product is the space in use. An output of "8 512" gives 4096 bytes. The format
        // options are those of GNU stat, so this needs a system that has it.
        using var stat = Process.Start(new ProcessStartInfo("stat", ["-c", "%b %B", path]) { RedirectStandardOutput = true })!;
        // Read to the end before waiting for exit, so the process cannot block on a full pipe. The
        // newline after the second field is harmless because long.Parse accepts trailing white
        // space.
        var fields = (await stat.StandardOutput.ReadToEndAsync()).Split(' ');
        await stat.WaitForExitAsync();
        Assert.Equal(0, stat.ExitCode);
        return long.Parse(fields[0], CultureInfo.InvariantCulture) * long.Parse(fields[1], CultureInfo.InvariantCulture);
    }

    [Fact]
    public async Task Declared_length_alone_does_not_allocate_a_memory_answer_of_that_size()
    {
        await using var server = await StartAsync(async context =>
        {
            context.Response.ContentLength = 1_500_000_000;
            await SendPartAsync(context, 10, 1_500_000_000);
            context.Abort();
        });

        // This counter covers the whole process and does not fall when memory is collected, so a
        // huge buffer would show even if it were freed before the second reading.
        var before = GC.GetTotalAllocatedBytes(precise: true);
        using var request = await FetchAsync(server.BaseAddress + "/sicak.json");

        Assert.Equal(TransferOutcome.ConnectionFailed, request.Outcome);
        // Other tests allocate meanwhile; the claim alone would have been 1.5 GB.
        Assert.True(GC.GetTotalAllocatedBytes(precise: true) - before < 512L * 1024 * 1024);
    }

    [Fact]
    public async Task Bytes_received_grow_while_the_body_arrives()
    {
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        await using var server = await StartAsync(async context =>
        {
            await SendPartAsync(context, 1000, 3000);
            // Keeps the remaining 2000 of the 3000 declared bytes back until the test has looked
            // at the running transfer. Without the gate the transfer could finish before the
            // assertions on its running state.
            await gate.Task;
            await context.Response.Body.WriteAsync(new byte[2000]);
        });

        using var request = new HttpGet(server.BaseAddress + "/ana.bundle");
        request.SetFileSink(PartPath, removeOnAbort: true);
        var operation = request.Send();
        await WaitUntilAsync(() => request.BytesReceived == 1000);

        Assert.False(operation.IsDone);
        Assert.Equal(TransferOutcome.Running, request.Outcome);
        gate.SetResult();
        await WaitDoneAsync(request);
        Assert.Equal(TransferOutcome.Succeeded, request.Outcome);
        Assert.Equal(3000UL, request.BytesReceived);
        Assert.Equal(3000, new FileInfo(PartPath).Length);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Release_mid_transfer_ends_it_and_closes_the_sink_before_returning(bool removeOnAbort)
    {
        await using var server = await StartAsync(async context =>
        {
            await SendPartAsync(context, 1000, 5000);
            await StallAsync(context);
        });

        var request = new HttpGet(server.BaseAddress + "/ana.bundle");
        request.SetFileSink(PartPath, removeOnAbort);
        request.Send();
        await WaitUntilAsync(() => request.BytesReceived == 1000);
        // Dispose has to wait for the transfer to end and the file to close, which is why the
        // assertions below follow at once with no further waiting.
        request.Dispose();

        Assert.Equal(!removeOnAbort, File.Exists(PartPath));
        if (!removeOnAbort)
        {
            // Keeping the sink keeps what had arrived, 1000 of the declared 5000 bytes.
            Assert.Equal(1000, File.ReadAllBytes(PartPath).Length);
        }

        Assert.True(request.IsDone);
        Assert.Equal(TransferOutcome.ConnectionFailed, request.Outcome);
        Assert.Equal(HttpGet.AbortedError, request.Error);
        await server.WaitAbortedAsync();
        // Repeating the release must not throw.
        request.Dispose();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Release_that_outlasts_its_bound_warns_and_closes_the_sink_once_the_transfer_ends(bool removeOnAbort)
    {
        await using var server = await StartAsync(async context =>
        {
            await SendPartAsync(context, 1000, 5000);
            await StallAsync(context);
        });
        // Continuations run asynchronously because this is completed from inside the sink hook.
        // Run inline, the rest of the test, with its blocking Dispose, could execute there before
        // the hook returns the task that holds the write.
        var writing = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var hold = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // The warning may come from the transfer's thread; naming this test's own file keeps other tests' lines out.
        using var log = new LogCapture(allThreads: true);
        // A local function, so each call filters the log as it stands at that moment; the test
        // counts once after Dispose and again after the late ending.
        IEnumerable<string> Warnings() => log.Entries
            .Where(e => e.Level == LogLevel.Warning && e.Message.Contains(PartPath, StringComparison.Ordinal))
            .Select(e => e.Message);
        // The held write ignores cancellation, so the transfer cannot end within the bound.
        var request = new HttpGet(server.BaseAddress + "/ana.bundle")
        {
            ReleaseBound = TimeSpan.FromMilliseconds(50),
            BeforeSinkWrite = () =>
            {
                // TrySetResult and not SetResult, because the hook may run for more than one write
                // and a second SetResult would throw.
                writing.TrySetResult();
                return hold.Task;
            },
        };
        request.SetFileSink(PartPath, removeOnAbort);
        request.Send();
        // Makes sure the transfer is inside the held write before release; otherwise cancellation
        // could end it within the 50 ms bound and no warning would be due.
        await writing.Task;
        request.Dispose();

        var warning = Assert.Single(Warnings());
        Assert.Contains("did not end within", warning, StringComparison.Ordinal);
        Assert.Contains(server.BaseAddress + "/ana.bundle", warning, StringComparison.Ordinal);
        Assert.Equal(TransferOutcome.ConnectionFailed, request.Outcome);
        Assert.Equal(HttpGet.AbortedError, request.Error);
        // Still open in the held transfer.
        Assert.Throws<IOException>(() => new FileStream(PartPath, FileMode.Open, FileAccess.ReadWrite, FileShare.None).Dispose());
        Assert.False(request.CleanedUp.IsCompleted);

        hold.SetResult();
        // CleanedUp completes once the late transfer has let go of its sink. The 30-second limit
        // turns a hang into a test failure.
        await request.CleanedUp.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(!removeOnAbort, File.Exists(PartPath));
        if (!removeOnAbort)
        {
            // Closed: the file can be opened for writing with no sharing.
            using var closedFile = new FileStream(PartPath, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
            Assert.Equal((long)request.BytesReceived, closedFile.Length);
        }
        // Still one warning: the late ending does not report a second time.
        Assert.Single(Warnings());
        await server.WaitAbortedAsync();
    }

    [Fact]
    public async Task Release_of_a_finished_transfer_frees_what_it_holds_and_keeps_the_file()
    {
        await using var server = await StartAsync(context => context.Response.Body.WriteAsync(new byte[3000]).AsTask());

        var request = await FetchAsync(server.BaseAddress + "/ana.bundle", r => r.SetFileSink(PartPath, removeOnAbort: true));
        request.Dispose();
        // Cleanup must also complete on the ordinary path, where there is no running transfer to
        // wait for.
        await request.CleanedUp.WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Equal(TransferOutcome.Succeeded, request.Outcome);
        Assert.Equal(3000, File.ReadAllBytes(PartPath).Length);
    }

    /// <summary>
    /// The second row has a double space and a comment in parentheses, which a client that parses
    /// and rebuilds the header could alter. The null row sets nothing and expects no header at all.
    /// </summary>
    [Theory]
    [InlineData("Tebrin/3")]
    [InlineData("Tebrin/3  (ag yok; v=1)")]
    [InlineData(null)]
    public async Task User_agent_reaches_the_wire_exactly_as_set_and_the_client_adds_none(string? userAgent)
    {
        // Stays null until the handler runs, so a request that never reached the server cannot
        // pass for one that came without the header, which gives an empty array.
        string[]? seen = null;
        await using var server = await StartAsync(context =>
        {
            seen = context.Request.Headers.UserAgent.ToArray()!;
            return Task.CompletedTask;
        });

        using var request = await FetchAsync(server.BaseAddress + "/sicak.json", r =>
        {
            if (userAgent is not null)
            {
                r.SetHeader("User-Agent", userAgent);
            }
        });

        Assert.Equal(TransferOutcome.Succeeded, request.Outcome);
        Assert.Equal(userAgent is null ? [] : [userAgent], seen);
    }

    /// <summary>
    /// The first row reaches a port that refuses it. The others fail on the address itself: a bare
    /// path, a host with no scheme and a space in the host name. In those cases the message quotes
    /// the address as given.
    /// </summary>
    public static TheoryData<string, string> Unreachable => new()
    {
        { $"http://127.0.0.1:{ClosedPortMark}/sicak.json", "Connection refused" },
        { "/update/mobil/android/sicak/1/sicak.json", "'/update/mobil/android/sicak/1/sicak.json' is not an absolute http or https address" },
        { "127.0.0.1:8080/update/mobil/android/sicak/1/sicak.json", "'127.0.0.1:8080/update/mobil/android/sicak/1/sicak.json' is not an absolute" },
        { "http://exa mple.invalid/sicak.json", "'http://exa mple.invalid/sicak.json' is not an absolute" },
    };

    [Theory]
    [MemberData(nameof(Unreachable))]
    public async Task No_answer_is_a_connection_error_with_the_clients_message(string url, string message)
    {
        // Opened in each row, though just the first has the mark to replace; Replace leaves the
        // other addresses as they are.
        using var closed = new ClosedPort();
        using var request = await FetchAsync(url.Replace(ClosedPortMark, closed.Port.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal));

        Assert.Equal(TransferOutcome.ConnectionFailed, request.Outcome);
        Assert.Equal(0, request.StatusCode);
        Assert.False(string.IsNullOrEmpty(request.Error));
        Assert.Contains(message, request.Error);
        Assert.Null(request.Bytes);
        Assert.Null(request.Text);
    }

    [Fact]
    public async Task Sink_that_cannot_be_created_is_a_data_processing_error()
    {
        await using var server = await StartAsync(context => context.Response.Body.WriteAsync(new byte[10]).AsTask());
        // The parent folder does not exist, so creating the file fails. That happens after the
        // headers have come, hence a status of 200 with a BodyFailed outcome.
        var path = dir.File("no-such-folder/ana.bundle.part");

        using var request = await FetchAsync(server.BaseAddress + "/ana.bundle", r => r.SetFileSink(path, removeOnAbort: true));

        Assert.Equal(TransferOutcome.BodyFailed, request.Outcome);
        Assert.Equal(200, request.StatusCode);
        Assert.Contains(path, request.Error);
    }

    /// <summary>
    /// Each entry pairs a label for the test's display name with one operation that must be refused
    /// after Send, so a new setter on the request can be covered by adding a row.
    /// </summary>
    public static TheoryData<string, Action<HttpGet>> AfterSend => new()
    {
        { "send", r => r.Send() },
        { "header", r => r.SetHeader("User-Agent", "Tebrin/3") },
        { "sink", r => r.SetFileSink("x.part", removeOnAbort: true) },
        { "time-out", r => r.TimeoutSeconds = 5 },
    };

    [Theory]
    [MemberData(nameof(AfterSend))]
    public void Request_cannot_be_changed_or_sent_again_once_sent(string _, Action<HttpGet> change)
    {
        using var closed = new ClosedPort();
        using var request = new HttpGet($"http://127.0.0.1:{closed.Port}/sicak.json");
        request.Send();

        // The refusal depends on the request having been sent, not on its still running: the
        // refused connection may or may not have ended the transfer by now.
        Assert.Throws<InvalidOperationException>(() => change(request));
    }

    // Stands for the port of the test's own ClosedPort: theory data is made long before the test runs.
    private const string ClosedPortMark = "{closed-port}";

    /// <summary>
    /// A loopback port bound but not listening, held for the test's whole run: connections are
    /// refused, and no server started meanwhile on port 0 can be given it.
    /// </summary>
    private sealed class ClosedPort : IDisposable
    {
        private readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

        public ClosedPort() => socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));

        /// <summary>
        /// Port 0 in the bind lets the system choose, so the real number has to be read back from
        /// the bound socket.
        /// </summary>
        public int Port => ((IPEndPoint)socket.LocalEndPoint!).Port;

        public void Dispose() => socket.Dispose();
    }
}
