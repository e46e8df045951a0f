using Microsoft.AspNetCore.Http;

namespace ContentServer;

/// <summary>Answers one request: file lookup, faults, range, headers; the body is left to <see cref="BodyWriter"/>.</summary>
internal sealed class ContentRequestHandler(string root, FaultSet faults, RequestLog log, ServerLog serverLog)
{
    private const string JsonType = "application/json; charset=utf-8";
    private const string BinaryType = "application/octet-stream";

    public async Task HandleAsync(HttpContext context)
    {
        HttpRequest request = context.Request;
        HttpResponse response = context.Response;
        // Path is the decoded URL path without the query, so "?t=..." never reaches the lookup.
        string path = request.Path.HasValue ? request.Path.Value! : "/";
        string? range = request.Headers.Range.Count > 0 ? request.Headers.Range.ToString() : null;
        string? cacheControl = request.Headers.CacheControl.Count > 0 ? request.Headers.CacheControl.ToString() : null;
        void Record(int status) => log.Add(new RequestRecord(request.Method, path, request.QueryString.Value ?? "", range, status, cacheControl));

        bool head = HttpMethods.IsHead(request.Method);
        if (!head && !HttpMethods.IsGet(request.Method))
        {
            response.Headers.Allow = "GET, HEAD";
            Record(StatusCodes.Status405MethodNotAllowed);
            SetEmpty(response, StatusCodes.Status405MethodNotAllowed);
            return;
        }
        string? file = ContentPath.Resolve(root, path);
        if (file is null)
        {
            Record(StatusCodes.Status400BadRequest);
            SetEmpty(response, StatusCodes.Status400BadRequest);
            return;
        }

        FaultPlan plan = faults.Take(path);
        CancellationToken aborted = context.RequestAborted;
        try
        {
            if (await AnswerAsync(context, file, head, range, plan, Record, aborted))
                ExpectCut(context);
        }
        catch (OperationCanceledException) when (aborted.IsCancellationRequested)
        {
            // The client went away (or the server is stopping): nothing left to answer.
        }
    }

    /// <returns>True when the body was cut short on purpose.</returns>
    private static async Task<bool> AnswerAsync(HttpContext context, string file, bool head, string? range, FaultPlan plan, Action<int> record, CancellationToken aborted)
    {
        HttpResponse response = context.Response;
        if (plan.Status is int status)
        {
            record(status);
            await Task.Delay(plan.DelayMs, aborted);
            SetEmpty(response, status);
            return false;
        }

        bool filler = plan.Oversize is not null;
        if (!filler && !File.Exists(file))
        {
            record(StatusCodes.Status404NotFound);
            await Task.Delay(plan.DelayMs, aborted);
            SetEmpty(response, StatusCodes.Status404NotFound);
            return false;
        }

        // FileShare.Delete lets the builder swap a file in by rename while it is being served.
        await using FileStream? source = filler ? null : new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, useAsync: true);
        long length = source?.Length ?? plan.Oversize!.Value;
        ByteRange selected = ByteRange.Parse(range, length);

        response.Headers.AcceptRanges = "bytes";
        if (selected.Outcome == RangeOutcome.Unsatisfiable)
        {
            record(StatusCodes.Status416RangeNotSatisfiable);
            await Task.Delay(plan.DelayMs, aborted);
            response.Headers.ContentRange = $"bytes */{length}";
            SetEmpty(response, StatusCodes.Status416RangeNotSatisfiable);
            return false;
        }

        int code = selected.Outcome == RangeOutcome.Partial ? StatusCodes.Status206PartialContent : StatusCodes.Status200OK;
        record(code);
        await Task.Delay(plan.DelayMs, aborted);
        response.StatusCode = code;
        response.ContentType = file.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? JsonType : BinaryType;
        response.ContentLength = selected.Length;
        if (code == StatusCodes.Status206PartialContent)
            response.Headers.ContentRange = $"bytes {selected.Start}-{selected.Start + selected.Length - 1}/{length}";
        if (head)
            return false;
        return await BodyWriter.WriteAsync(context, source, length, selected.Start, selected.Length, plan, aborted);
    }

    /// <summary>
    /// A cut ends the handler with fewer body bytes than announced. The web server then sends what was
    /// written and closes the connection, so the client reliably gets exactly the bytes before the cut
    /// (an abort could drop bytes still queued) and sees a short body; the error it logs is expected.
    /// </summary>
    private void ExpectCut(HttpContext context)
    {
        string trace = context.TraceIdentifier;
        serverLog.ExpectCut(trace);
        context.Response.OnCompleted(() =>
        {
            serverLog.Forget(trace);
            return Task.CompletedTask;
        });
    }

    private static void SetEmpty(HttpResponse response, int status)
    {
        response.StatusCode = status;
        // These codes carry no body by definition, and Kestrel refuses a length header on them.
        if (status is not (StatusCodes.Status204NoContent or StatusCodes.Status205ResetContent or StatusCodes.Status304NotModified))
            response.ContentLength = 0;
    }
}
