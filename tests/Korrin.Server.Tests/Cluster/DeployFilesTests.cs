using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Korrin.Server.Tests.Cluster;

/// <summary>The files in deploy/ as the programs that read them see them.</summary>
public sealed class DeployFilesTests
{
    /// <summary>
    /// nginx accepts the run book's site as it ships: only the certificate's two paths are pointed at a
    /// throw-away certificate, since nginx reads them while checking.
    /// </summary>
    [ClusterFact]
    public async Task Nginx_accepts_the_deployed_site()
    {
        string folder = Path.Combine(Path.GetTempPath(), "korrin-nginx-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(folder);
        try
        {
            using RSA key = RSA.Create(2048);
            var request = new CertificateRequest("CN=api.example.com", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
            using X509Certificate2 certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
            await File.WriteAllTextAsync(Path.Combine(folder, "cert.pem"), certificate.ExportCertificatePem());
            await File.WriteAllTextAsync(Path.Combine(folder, "key.pem"), key.ExportPkcs8PrivateKeyPem());
            string site = await File.ReadAllTextAsync(Path.Combine(DashboardTests.RepoRoot(), "deploy", "nginx-korrin.conf"));
            const string chain = "/etc/letsencrypt/live/api.example.com/fullchain.pem";
            const string privateKey = "/etc/letsencrypt/live/api.example.com/privkey.pem";
            Assert.Contains(chain, site, StringComparison.Ordinal);
            Assert.Contains(privateKey, site, StringComparison.Ordinal);
            await File.WriteAllTextAsync(Path.Combine(folder, "site.conf"), site
                .Replace(chain, Path.Combine(folder, "cert.pem"), StringComparison.Ordinal)
                .Replace(privateKey, Path.Combine(folder, "key.pem"), StringComparison.Ordinal));
            // As Debian's nginx.conf includes a site: inside its http block.
            await File.WriteAllTextAsync(Path.Combine(folder, "nginx.conf"),
                $"pid {folder}/nginx.pid;\nerror_log {folder}/error.log;\nevents {{}}\nhttp {{ include {folder}/site.conf; }}\n");
            string said = await ClusterTools.RunAsync(ClusterTools.Nginx!, "-t", "-p", folder, "-c",
                Path.Combine(folder, "nginx.conf"), "-e", Path.Combine(folder, "error.log"));
            Assert.Contains("test is successful", said, StringComparison.Ordinal);
            Assert.DoesNotContain("[warn]", said, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
