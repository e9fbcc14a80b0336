/*
 * Counts game requests, uploads and login lockouts, and times uploads, in Prometheus metrics. The
 * constructor creates all of them in one registry, and the three recording methods only add to
 * them. GameApi calls Request with each answer it returns, and Upload just for a change of the
 * account that got past its checks or was answered from memory.
 */
using System;
using Prometheus;
using Server.Accounts;

namespace Server.Monitoring;

/// <summary>
/// What <c>/metrics</c> shows whoever runs the server. The metrics live in a registry of this server's own, not
/// prometheus-net's process-wide one, so two servers in one process (as in the tests) never mix their counts.
/// </summary>
public sealed class ServerMetrics
{
    private readonly Counter _requests;
    private readonly Histogram _uploadSeconds;
    private readonly Counter _uploads;
    private readonly Counter _lockouts;

    public ServerMetrics()
    {
        Registry = Metrics.NewCustomRegistry();
        MetricFactory factory = Metrics.WithCustomRegistry(Registry);
        _requests = factory.CreateCounter("kestrelrun_requests_total", "Requests of the game by operation and answer status.", "operation", "status");
        // The 14 bounds double from 1 ms, so the last is 0.001 * 2^13 = 8.192 s; slower uploads
        // fall in the overflow bucket.
        _uploadSeconds = factory.CreateHistogram(
            "kestrelrun_upload_duration_seconds",
            "Time from an upload's arrival to its answer, the database's commit included.",
            new HistogramConfiguration { Buckets = Histogram.ExponentialBuckets(0.001, 2, 14) });
        _uploads = factory.CreateCounter("kestrelrun_uploads_total", "Uploads that change an account: applied, or answered from memory as a resend.", "outcome");
        _lockouts = factory.CreateCounter("kestrelrun_login_lockouts_total", "Locks after failed logins, by what was locked: an e-mail or a client address.", "subject");
    }

    public CollectorRegistry Registry { get; }

    /// <summary>
    /// Label values go in the order the counter declared them: operation, then status.
    /// </summary>
    public void Request(string operation, int status)
        => _requests.WithLabels(operation, status.ToString(System.Globalization.CultureInfo.InvariantCulture)).Inc();

    public void Upload(TimeSpan took, bool resend)
    {
        _uploadSeconds.Observe(took.TotalSeconds);
        _uploads.WithLabels(resend ? "deduplicated" : "applied").Inc();
    }

    /// <summary>
    /// The flags are tested apart, so a failure that locks both the e-mail and the address counts
    /// once under each.
    /// </summary>
    public void Lockout(LoginLockout locked)
    {
        if ((locked & LoginLockout.Email) != 0)
        {
            _lockouts.WithLabels("email").Inc();
        }

        if ((locked & LoginLockout.Address) != 0)
        {
            _lockouts.WithLabels("address").Inc();
        }
    }
}
