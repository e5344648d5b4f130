/*
 * pellham: reads files of the installed package for the host, through six C entry points
 * (DllAUIsFileExist, DllAUGetFileSize, DllAUGetFileContent, DllAUGetLuaStatus, DllAUCreateInstance,
 * DllAUDestroyInstance) plus DllAUSetPackageRoot, which the host calls once it knows the package folder.
 *
 * Layout of a package on the desktop:
 *   <root>/<name>            package files (flag 0), e.g. Bundles/Windows/version.json
 *   <root>/Scripts/<name>    the script store (flag 1), e.g. Scripts/src/main.lua; each file is one LZ4 block
 *                            followed by the decompressed length (4 bytes, little-endian); the host decompresses.
 *   <root>/Scripts/checksums the store's list of every script with the CRC-32 and size of its file, read through
 *                            here like a script (flag 1); the host refuses a script that does not match it.
 *
 * Names are forward-slash paths relative to the package. A name that is absolute or climbs out with ".." is
 * treated as missing, so nothing outside the package can be read through here.
 * No call needs DllAUCreateInstance: the root is read on first use (DllAUSetPackageRoot, else the environment
 * variable QEL_PACKAGE_DIR, else the current directory).
 */
#include <stdint.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <sys/stat.h>

#if defined(_WIN32)
#define PELLHAM_EXPORT __declspec(dllexport)
#include <windows.h>
static CRITICAL_SECTION g_lock;
static INIT_ONCE g_lock_once = INIT_ONCE_STATIC_INIT;
static BOOL CALLBACK init_lock(PINIT_ONCE o, PVOID p, PVOID *c) { (void)o; (void)p; (void)c; InitializeCriticalSection(&g_lock); return TRUE; }
static void lock(void) { InitOnceExecuteOnce(&g_lock_once, init_lock, NULL, NULL); EnterCriticalSection(&g_lock); }
static void unlock(void) { LeaveCriticalSection(&g_lock); }
#define PELLHAM_TLS __declspec(thread)
#else
#define PELLHAM_EXPORT __attribute__((visibility("default")))
#include <pthread.h>
static pthread_mutex_t g_mutex = PTHREAD_MUTEX_INITIALIZER;
static void lock(void) { pthread_mutex_lock(&g_mutex); }
static void unlock(void) { pthread_mutex_unlock(&g_mutex); }
#define PELLHAM_TLS __thread
#endif

#define PELLHAM_VERSION "1.0"
#define SCRIPT_DIR "Scripts"
#define MAX_PATH_LEN 4096

static char g_root[MAX_PATH_LEN];
static int g_root_set;

/* The size last reported on this thread, so a content read never writes more than the caller allocated,
   even when the file grew between the two calls. */
static PELLHAM_TLS char t_last_name[MAX_PATH_LEN];
static PELLHAM_TLS int t_last_size = -1;
static PELLHAM_TLS int t_last_flag = -1;

static void ensure_root_locked(void)
{
    if (g_root_set) return;
    const char *env = getenv("QEL_PACKAGE_DIR");
    if (env == NULL || env[0] == '\0') env = ".";
    strncpy(g_root, env, MAX_PATH_LEN - 1);
    g_root[MAX_PATH_LEN - 1] = '\0';
    g_root_set = 1;
}

PELLHAM_EXPORT void DllAUSetPackageRoot(const char *root)
{
    lock();
    if (root == NULL || root[0] == '\0') {
        g_root_set = 0;
        ensure_root_locked();
    } else {
        strncpy(g_root, root, MAX_PATH_LEN - 1);
        g_root[MAX_PATH_LEN - 1] = '\0';
        g_root_set = 1;
    }
    size_t n = strlen(g_root);
    while (n > 1 && (g_root[n - 1] == '/' || g_root[n - 1] == '\\')) g_root[--n] = '\0';
    unlock();
}

/* A name stays inside the package: relative, no drive, no ".." that climbs above the top. */
static int name_is_safe(const char *name)
{
    if (name == NULL || name[0] == '\0') return 0;
    if (name[0] == '/' || name[0] == '\\') return 0;
    if (((name[0] >= 'A' && name[0] <= 'Z') || (name[0] >= 'a' && name[0] <= 'z')) && name[1] == ':') return 0;
    int depth = 0;
    const char *seg = name;
    for (const char *p = name;; p++) {
        if (*p == '/' || *p == '\\' || *p == '\0') {
            size_t len = (size_t)(p - seg);
            if (len == 2 && seg[0] == '.' && seg[1] == '.') {
                if (--depth < 0) return 0;
            } else if (len > 0 && !(len == 1 && seg[0] == '.')) {
                depth++;
            }
            if (*p == '\0') break;
            seg = p + 1;
        }
    }
    return 1;
}

static int full_path(const char *name, int32_t isLua, char *out, size_t cap)
{
    if (!name_is_safe(name)) return 0;
    lock();
    ensure_root_locked();
    int n = isLua ? snprintf(out, cap, "%s/%s/%s", g_root, SCRIPT_DIR, name) : snprintf(out, cap, "%s/%s", g_root, name);
    unlock();
    return n > 0 && (size_t)n < cap;
}

#if defined(_WIN32)
static FILE *open_utf8(const char *path)
{
    wchar_t wpath[MAX_PATH_LEN];
    if (MultiByteToWideChar(CP_UTF8, 0, path, -1, wpath, MAX_PATH_LEN) == 0) return NULL;
    return _wfopen(wpath, L"rb");
}
static int stat_utf8(const char *path, int64_t *size)
{
    wchar_t wpath[MAX_PATH_LEN];
    struct _stat64 st;
    if (MultiByteToWideChar(CP_UTF8, 0, path, -1, wpath, MAX_PATH_LEN) == 0) return 0;
    if (_wstat64(wpath, &st) != 0 || (st.st_mode & _S_IFREG) == 0) return 0;
    *size = (int64_t)st.st_size;
    return 1;
}
#else
static FILE *open_utf8(const char *path) { return fopen(path, "rb"); }
static int stat_utf8(const char *path, int64_t *size)
{
    struct stat st;
    if (stat(path, &st) != 0 || !S_ISREG(st.st_mode)) return 0;
    *size = (int64_t)st.st_size;
    return 1;
}
#endif

PELLHAM_EXPORT int32_t DllAUIsFileExist(const char *name, int32_t isLua)
{
    char path[MAX_PATH_LEN];
    int64_t size;
    return full_path(name, isLua, path, sizeof path) && stat_utf8(path, &size) ? 1 : 0;
}

/* 0 for a missing file; files of 2 GiB and more are not package files and count as missing. */
PELLHAM_EXPORT int32_t DllAUGetFileSize(const char *name, int32_t isLua)
{
    char path[MAX_PATH_LEN];
    int64_t size = 0;
    int32_t result = 0;
    if (full_path(name, isLua, path, sizeof path) && stat_utf8(path, &size) && size <= INT32_MAX)
        result = (int32_t)size;
    if (name != NULL && strlen(name) < MAX_PATH_LEN) {
        strcpy(t_last_name, name);
        t_last_size = result;
        t_last_flag = isLua;
    }
    return result;
}

PELLHAM_EXPORT void DllAUGetFileContent(const char *name, uint8_t *buffer, int32_t isLua)
{
    char path[MAX_PATH_LEN];
    if (buffer == NULL) return;
    /* The caller sized its buffer with the last DllAUGetFileSize of this name on this thread. */
    if (name == NULL || t_last_size <= 0 || t_last_flag != isLua || strcmp(t_last_name, name) != 0) return;
    if (!full_path(name, isLua, path, sizeof path)) return;
    FILE *f = open_utf8(path);
    if (f == NULL) return;
    size_t want = (size_t)t_last_size, got = 0;
    while (got < want) {
        size_t r = fread(buffer + got, 1, want - got, f);
        if (r == 0) break;
        got += r;
    }
    fclose(f);
}

/* Allocated with malloc; the caller copies it and frees it with free. */
PELLHAM_EXPORT char *DllAUGetLuaStatus(void)
{
    char scripts[MAX_PATH_LEN];
    char root[MAX_PATH_LEN];
    int64_t size;
    struct stat st;
    lock();
    ensure_root_locked();
    strcpy(root, g_root);
    unlock();
    snprintf(scripts, sizeof scripts, "%s/%s", root, SCRIPT_DIR);
    int present = stat(scripts, &st) == 0;
    (void)size;
    size_t cap = strlen(root) + 96;
    char *text = (char *)malloc(cap);
    if (text == NULL) return NULL;
    snprintf(text, cap, "pellham %s, package %s, script store %s", PELLHAM_VERSION, root, present ? "present" : "missing");
    return text;
}

PELLHAM_EXPORT void DllAUCreateInstance(void) { lock(); ensure_root_locked(); unlock(); }

PELLHAM_EXPORT void DllAUDestroyInstance(void) { }
