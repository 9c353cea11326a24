using System.Collections;
using Felt;
using Felt.Networking;
using Hexcore;

/// <summary>
/// The preload tasks: they spread loading over frames (a frame between built-in atlases, one sprite
/// per frame of a downloaded sheet) and count their paths down so that scripts can poll them.
/// </summary>
public sealed partial class TexturePackerLoader
{
    private const float StartDelay = 0.01f;
    private static readonly string[] ImageExtensions = [".png", ".jpg"];

    public void preLoadPackImage(string[] paths)
    {
        loadingPackCount = paths?.Length ?? 0;
        StartCoroutine(preLoadPackImageAct(paths ?? []));
    }

    public void preLoadImage(string[] paths)
    {
        loadingImgCount = paths?.Length ?? 0;
        StartCoroutine(preLoadImageAct(paths ?? []));
    }

    public void preLoadDownloadPackImage(string[] paths, bool isGame = false)
    {
        loadingPackCount = paths?.Length ?? 0;
        StartCoroutine(preLoadDownloadPackImageAct(paths ?? [], isGame));
    }

    public void preLoadDownloadImage(string[] paths) => StartCoroutine(preLoadDownloadImageAct(paths ?? []));

    public IEnumerator preLoadPackImageAct(string[] paths)
    {
        yield return new WaitForSeconds(StartDelay);
        foreach (var path in paths)
        {
            PreloadAtlas(path);
            yield return null;
            loadingPackCount--;
        }
    }

    public IEnumerator preLoadImageAct(string[] paths)
    {
        yield return new WaitForSeconds(StartDelay);
        foreach (var path in paths)
        {
            if (!m_pSpriteDic.ContainsKey(path))
            {
                var request = Felt.Resources.LoadAsync<Sprite>(path);
                yield return request;
                if (request.asset is Sprite sprite)
                {
                    m_pSpriteDic[path] = sprite;
                }
            }

            loadingImgCount--;
        }
    }

    public IEnumerator preLoadDownloadPackImageAct(string[] paths, bool isGame = false)
    {
        yield return new WaitForSeconds(StartDelay);
        foreach (var path in paths)
        {
            if (m_pAtlasDic.ContainsKey(path))
            {
                loadingPackCount--;
                continue;
            }

            if (DownloadFile(path, isGame) is not { } stem)
            {
                loadingPackCount--;
                continue;
            }

            var url = "file://" + stem + ".tpsheet";
            string text;
            using (var request = WebRequest.Get(url))
            {
                yield return request.SendWebRequest();
                if (!string.IsNullOrEmpty(request.error))
                {
                    Log.Warning(request.error + " " + url);
                    loadingPackCount--;
                    continue;
                }

                text = request.downloadHandler?.text ?? "";
            }

            var lines = SpriteSheetText.Parse(text);
            Texture2D? texture = null;
            if (DownloadMng.getInstance() is { } downloads)
            {
                var waiting = true;
                StartCoroutine(downloads.LoadImage(PackagePath.Normalize(path) + ".png", loaded =>
                {
                    texture = loaded;
                    waiting = false;
                }));
                while (waiting)
                {
                    yield return null;
                }
            }

            if (texture is null)
            {
                loadingPackCount--;
                continue;
            }

            var sprites = new List<Sprite>(lines.Count);
            foreach (var line in lines)
            {
                if (SpriteSheetText.MakeSprite(texture, line) is { } sprite)
                {
                    sprites.Add(sprite);
                }

                yield return null;
            }

            m_pAtlasDic[path] = sprites.ToArray();
            yield return null;
            loadingPackCount--;
        }
    }

    public IEnumerator preLoadDownloadImageAct(string[] paths)
    {
        loadingImgCount = paths.Length;
        yield return new WaitForSeconds(StartDelay);
        foreach (var path in paths)
        {
            if (!m_pSpriteDic.ContainsKey(path) && PackagePath.Normalize(path) is { } clean && DownloadMng.getInstance() is { } downloads)
            {
                foreach (var extension in ImageExtensions)
                {
                    Texture2D? texture = null;
                    var waiting = true;
                    StartCoroutine(downloads.LoadImage(clean + extension, loaded =>
                    {
                        texture = loaded;
                        waiting = false;
                    }));
                    while (waiting)
                    {
                        yield return null;
                    }

                    if (texture is not null)
                    {
                        texture.name = Path.GetFileName(clean);
                        m_pSpriteDic[path] = WholeSprite(texture, SpriteMeshType.Tight);
                        break;
                    }
                }
            }

            loadingImgCount--;
        }
    }
}
