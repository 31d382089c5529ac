using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.FileProviders.Physical;
using Microsoft.Extensions.Primitives;

namespace Showroom.App.Content;

/// <summary>
/// The content folder's files, each looked up through its real path: a symbolic link to a file in
/// the folder is served as that file (its length, its bytes); a link that leads out of the folder,
/// dangles, or names a folder is not there. Without this a link was sent with the length of the
/// link's own text and the first bytes of whatever it pointed to, inside the folder or not.
/// </summary>
internal sealed class ContainedFileProvider : IFileProvider, IDisposable
{
    private readonly PhysicalFileProvider _files;
    private readonly string _realRoot;

    public ContainedFileProvider(string root)
    {
        _files = new PhysicalFileProvider(root);
        _realRoot = RealPath.Of(_files.Root) ?? throw new DirectoryNotFoundException($"content folder not found: {root}");
    }

    public string Root => _files.Root;

    public IFileInfo GetFileInfo(string subpath)
    {
        var file = _files.GetFileInfo(subpath);
        if (!file.Exists || file.IsDirectory || file.PhysicalPath == null)
        {
            return file;
        }

        var real = RealPath.Of(file.PhysicalPath);
        if (real == null || !RealPath.IsWithin(real, _realRoot))
        {
            return new NotFoundFileInfo(subpath);
        }

        var target = new FileInfo(real);
        return target.Exists ? new PhysicalFileInfo(target) : new NotFoundFileInfo(subpath);
    }

    // Listings are never served; what a listing holds is checked file by file above.
    public IDirectoryContents GetDirectoryContents(string subpath) => _files.GetDirectoryContents(subpath);

    public IChangeToken Watch(string filter) => _files.Watch(filter);

    public void Dispose() => _files.Dispose();
}
