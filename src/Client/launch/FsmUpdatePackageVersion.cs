using System.Collections;
using System.Globalization;
using Engine;
using Engine.Fsm;
using Engine.Networking;
using static PlayerPackageCompatibility;

/// <summary>
/// The compatibility check: fetches the update pointer and then the release record it names, validates
/// both, requires that they agree, approves the release record and passes its version on to the manifest
/// node. Every other outcome ends with <see cref="PatchEventDefine.CompatibilityCheckFailed"/> and the
/// machine stays here until the user retries.
/// </summary>
internal sealed class FsmUpdatePackageVersion : IStateNode
{
    /// <summary>Time-out of one record fetch.</summary>
    internal const int RequestTimeoutSeconds = 15;

    /// <summary>A record body may be at most this long; exactly this many bytes still pass.</summary>
    internal const int MaxRecordBytes = 65_536;

    private StateMachine? _machine;

    void IStateNode.OnCreate(StateMachine machine) => _machine = machine;

    void IStateNode.OnEnter()
    {
        PatchEventDefine.PatchStatesChange.SendEventMessage("正在检查客户端兼容性…");
        // The first step runs inside this call, so the approval is already withdrawn when the enter returns.
        GameManager.Instance.StartCoroutine(UpdatePackageVersion());
    }

    void IStateNode.OnUpdate() { }

    void IStateNode.OnExit() { }

    private IEnumerator UpdatePackageVersion()
    {
        ClearApproval();
        var packageName = _machine!.GetBlackboardValue("PackageName") as string;

        Release? pointer = null;
        var refused = false;
        yield return ReadRelease(UpdateFileName(packageName), record => pointer = record, () => refused = true);
        if (Refused(refused) || !TryValidate(pointer, packageName, null)) yield break;

        if (pointer!.requirePlayerUpdate)
        {
            PatchEventDefine.CompatibilityCheckFailed.SendEventMessage(true, pointer.downloadUrl);
            yield break;
        }

        var version = pointer.packageVersion;
        Release? release = null;
        yield return ReadRelease(ReleaseFileName(packageName, version), record => release = record, () => refused = true);
        if (Refused(refused) || !TryValidate(release, packageName, version)) yield break;

        if (!release!.requirePlayerUpdate
            && string.Equals(release.aotFingerprint, pointer.aotFingerprint, StringComparison.Ordinal)
            && string.Equals(release.hotUpdateSha256, pointer.hotUpdateSha256, StringComparison.Ordinal))
        {
            Approve(release, packageName, version);
            _machine.SetBlackboardValue("PackageVersion", version);
            _machine.ChangeState<FsmUpdatePackageManifest>();
            yield break;
        }

        EngineLog.Error("更新入口与不可变兼容清单不一致，停止加载。");
        PatchEventDefine.CompatibilityCheckFailed.SendEventMessage(false, null);
    }

    /// <summary>
    /// Fetches one record file from the main content root; <paramref name="completed"/> gets the mapped record
    /// (none for an empty body) only when the fetch succeeds. The request is disposed of on every path,
    /// also when the routine is abandoned while it waits. An address the HTTP layer refuses is named in the
    /// log and reported through <paramref name="refused"/>.
    /// </summary>
    internal static IEnumerator ReadRelease(string fileName, Action<Release?> completed, Action? refused = null)
    {
        // A new address on every fetch, so no cache on the way can answer with an older copy.
        var url = FsmInitializePackage.GetCompatibilityUrl(fileName) + "?t=" + DateTime.UtcNow.Ticks.ToString(CultureInfo.InvariantCulture);
        WebRequest? request = null;
        try
        {
            try
            {
                request = WebRequest.Get(url);
            }
            catch (ArgumentException e)
            {
                // An address the HTTP layer refuses (a malformed "-hostUrl=") fails like an unreachable server,
                // so the window still offers its retry box instead of standing still. The cause is the address,
                // not the records, so it is named instead of the gate's rule that an absent record fails.
                EngineLog.Error("Content address refused (check -hostUrl=): " + e.Message);
                EngineLog.Warning("读取客户端兼容清单失败：" + fileName);
                refused?.Invoke();
                yield break;
            }
            request.TimeoutSeconds = RequestTimeoutSeconds;
            request.SetRequestHeader("Cache-Control", "no-cache");
            request.SendWebRequest();

            // Polled in the frame of the send and then once per frame; an oversized body is cut off as it arrives.
            while (!request.IsDone)
            {
                if (request.DownloadedBytes > MaxRecordBytes)
                {
                    request.Abort();
                    break;
                }
                yield return null;
            }

            if (request.Result != WebRequestResult.Success || request.DownloadedBytes > MaxRecordBytes || (request.Data?.Length ?? 0) > MaxRecordBytes)
            {
                EngineLog.Warning("读取客户端兼容清单失败：" + fileName);
                yield break;
            }

            Release? record;
            try
            {
                record = Release.FromJson(request.Text ?? "");
            }
            catch (Exception e)
            {
                EngineLog.Warning("客户端兼容清单格式错误：" + e.Message);
                yield break;
            }
            completed(record);
        }
        finally
        {
            request?.Dispose();
        }
    }

    /// <summary>A refused address was logged by the fetch: the window offers its retry box, and the check ends.</summary>
    private static bool Refused(bool refused)
    {
        if (refused) PatchEventDefine.CompatibilityCheckFailed.SendEventMessage(false, null);
        return refused;
    }

    /// <summary>Runs the gate's rules; on failure logs the reason, tells the window and returns false.</summary>
    internal static bool TryValidate(Release? release, string? packageName, string? version)
    {
        string? failure = null;
        try
        {
            Validate(release, packageName, version);
        }
        catch (Exception e)
        {
            failure = e.Message;
        }
        if (failure is null) return true;
        EngineLog.Error("客户端兼容核验失败：" + failure);
        PatchEventDefine.CompatibilityCheckFailed.SendEventMessage(false, null);
        return false;
    }
}
