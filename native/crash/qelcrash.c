/*
 * Crash capture for the desktop host.
 *
 * initBreakpad(dir, callback) installs handlers for the fatal signals. When native code faults, the handler
 * writes a small text dump into dir (signal, faulting address, the instruction and the library it lies in, the
 * last lines of the host's log, the process's memory map) and then hands the signal to the handler that was
 * installed before ours (the runtime's), so the process ends as it would have without us, with the runtime's own
 * report. The host reads the dump at its next start and passes it to the scripts; nothing here calls back into
 * managed code or Lua, since neither may run inside a signal handler.
 *
 * Everything the handler does is async-signal-safe: open, read, write, close, fsync, getpid, clock_gettime,
 * sigaction, raise, and our own string helpers on static buffers. It never touches the alternate signal stack (the
 * runtime sets one up per thread for its own stack-overflow handling), and one crash is handled at a time.
 *
 * The .NET runtime turns faults inside managed code into NullReferenceException through its own SIGSEGV handler.
 * Those are not crashes: a fault whose instruction is not inside a native shared library (JIT-compiled or
 * precompiled managed code) or is inside the runtime itself goes straight to the runtime's handler, untouched.
 */
#if defined(_WIN32)
#include <windows.h>
#define QEL_EXPORT __declspec(dllexport)
typedef void (*crash_callback)(void *context, int success, const char *path);
QEL_EXPORT int initBreakpad(const char *dir, crash_callback cb) { (void)dir; (void)cb; return 0; }
QEL_EXPORT void qelcrash_reported(void) { }
QEL_EXPORT void qelcrash_log(const char *text, size_t len) { (void)text; (void)len; }
QEL_EXPORT void Crash(void) { volatile int *p = (volatile int *)(ULONG_PTR)16; *p = 1; }
#else
#define _GNU_SOURCE
#include <errno.h>
#include <fcntl.h>
#include <signal.h>
#include <stdint.h>
#include <string.h>
#include <time.h>
#include <unistd.h>
#include <ucontext.h>
#if !defined(__linux__)
#include <dlfcn.h>
#endif

#define QEL_EXPORT __attribute__((visibility("default")))

typedef void (*crash_callback)(void *context, int success, const char *path);

static const int k_signals[] = {SIGSEGV, SIGBUS, SIGILL, SIGFPE, SIGABRT};
#define K_NSIG ((int)(sizeof(k_signals) / sizeof(k_signals[0])))

static struct sigaction g_previous[K_NSIG];
static char g_dir[4096];
static int g_installed;
static volatile int g_in_crash; /* taken with an atomic exchange: one crash at a time */

/* ---- the last log lines, kept in native memory so the handler can write them without managed code ---- */

#define LOG_RING 16384
#define LOG_LINES 15
static char g_log[LOG_RING];
static volatile size_t g_log_end; /* bytes ever written; the ring holds the last LOG_RING of them */

/* The host appends every log record here (serialised by its own log lock). */
QEL_EXPORT void qelcrash_log(const char *text, size_t len)
{
    size_t end = g_log_end;
    for (size_t i = 0; i < len; i++)
        g_log[(end + i) % LOG_RING] = text[i];
    __atomic_store_n(&g_log_end, end + len, __ATOMIC_RELEASE);
}

/* ---- async-signal-safe helpers ---- */

static size_t str_len(const char *s) { size_t n = 0; while (s[n]) n++; return n; }
static void put(int fd, const char *s, size_t n) { while (n > 0) { ssize_t w = write(fd, s, n); if (w <= 0) return; s += w; n -= (size_t)w; } }
static void put_str(int fd, const char *s) { put(fd, s, str_len(s)); }

static size_t fmt_uint(char *out, uint64_t v, int base)
{
    char rev[24];
    size_t n = 0;
    do { int d = (int)(v % (uint64_t)base); rev[n++] = (char)(d < 10 ? '0' + d : 'a' + d - 10); v /= (uint64_t)base; } while (v && n < sizeof rev);
    for (size_t i = 0; i < n; i++) out[i] = rev[n - 1 - i];
    out[n] = 0;
    return n;
}

static void put_uint(int fd, uint64_t v, int base)
{
    char buf[24];
    put(fd, buf, fmt_uint(buf, v, base));
}

static uint64_t parse_hex(const char **p)
{
    uint64_t v = 0;
    for (;; (*p)++) {
        char c = **p;
        if (c >= '0' && c <= '9') v = v * 16 + (uint64_t)(c - '0');
        else if (c >= 'a' && c <= 'f') v = v * 16 + (uint64_t)(c - 'a' + 10);
        else return v;
    }
}

static int contains(const char *s, size_t n, const char *what)
{
    size_t m = str_len(what);
    for (size_t i = 0; i + m <= n; i++) {
        size_t j = 0;
        while (j < m && s[i + j] == what[j]) j++;
        if (j == m) return 1;
    }
    return 0;
}

static const char *signal_name(int sig)
{
    switch (sig) {
    case SIGSEGV: return "SIGSEGV";
    case SIGBUS: return "SIGBUS";
    case SIGILL: return "SIGILL";
    case SIGFPE: return "SIGFPE";
    case SIGABRT: return "SIGABRT";
    default: return "signal";
    }
}

static void *fault_ip(void *ucontext)
{
#if defined(__linux__) && defined(__x86_64__)
    return (void *)((ucontext_t *)ucontext)->uc_mcontext.gregs[REG_RIP];
#elif defined(__linux__) && defined(__aarch64__)
    return (void *)((ucontext_t *)ucontext)->uc_mcontext.pc;
#elif defined(__APPLE__) && defined(__x86_64__)
    return (void *)((ucontext_t *)ucontext)->uc_mcontext->__ss.__rip;
#elif defined(__APPLE__) && defined(__aarch64__)
    return (void *)((ucontext_t *)ucontext)->uc_mcontext->__ss.__pc;
#else
    (void)ucontext;
    return NULL;
#endif
}

/* Where an address lies: the mapping's file (empty for anonymous memory) and the offset into that file. */
typedef struct { char file[256]; uint64_t offset; int found; } place;

#if defined(__linux__)
/* Reads /proc/self/maps with plain reads, one line at a time. Buffers on the stack: threads may fault at once. */
static void find_place(uintptr_t addr, place *out)
{
    char buf[1024];
    char line[512];
    out->found = 0;
    out->file[0] = 0;
    int fd = open("/proc/self/maps", O_RDONLY);
    if (fd < 0)
        return;
    size_t ll = 0;
    ssize_t n;
    while (!out->found && (n = read(fd, buf, sizeof buf)) > 0) {
        for (ssize_t i = 0; i < n && !out->found; i++) {
            if (buf[i] != '\n') { if (ll + 1 < sizeof line) line[ll++] = buf[i]; continue; }
            line[ll] = 0;
            ll = 0;
            /* start-end perms offset dev inode path */
            const char *p = line;
            uint64_t start = parse_hex(&p);
            if (*p++ != '-') continue;
            uint64_t end = parse_hex(&p);
            if (addr < start || addr >= end) continue;
            while (*p == ' ') p++;
            while (*p && *p != ' ') p++; /* perms */
            while (*p == ' ') p++;
            uint64_t off = parse_hex(&p);
            for (int field = 0; field < 2; field++) { while (*p == ' ') p++; while (*p && *p != ' ') p++; } /* dev, inode */
            while (*p == ' ') p++;
            size_t k = 0;
            while (p[k] && k + 1 < sizeof out->file) { out->file[k] = p[k]; k++; }
            out->file[k] = 0;
            out->offset = addr - start + off;
            out->found = 1;
        }
    }
    close(fd);
}
#else
static void find_place(uintptr_t addr, place *out)
{
    /* Without /proc: dladdr, which the platform documents as usable here in practice. */
    Dl_info info;
    out->found = 0;
    out->file[0] = 0;
    if (dladdr((void *)addr, &info) == 0 || info.dli_fname == NULL)
        return;
    size_t k = 0;
    while (info.dli_fname[k] && k + 1 < sizeof out->file) { out->file[k] = info.dli_fname[k]; k++; }
    out->file[k] = 0;
    out->offset = (uint64_t)(addr - (uintptr_t)info.dli_fbase);
    out->found = 1;
}
#endif

/* True when the fault happened in native code that is not the runtime: a real crash, not a managed exception. */
static int is_native_crash(int sig, const place *where)
{
    if (sig == SIGABRT)
        return 1;
    if (!where->found)
        return 1; /* an address in no mapping at all: a wild jump */
    size_t n = str_len(where->file);
    if (n == 0 || !(contains(where->file, n, ".so") || contains(where->file, n, ".dylib")))
        return 0; /* JIT-compiled or precompiled managed code */
    if (contains(where->file, n, "coreclr") || contains(where->file, n, "clrjit"))
        return 0;
    return 1;
}

static void chain(int sig, siginfo_t *info, void *ucontext)
{
    int slot = -1;
    for (int i = 0; i < K_NSIG; i++)
        if (k_signals[i] == sig) slot = i;
    struct sigaction *prev = slot >= 0 ? &g_previous[slot] : NULL;
    if (prev && (prev->sa_flags & SA_SIGINFO) && prev->sa_sigaction) {
        prev->sa_sigaction(sig, info, ucontext);
        return;
    }
    if (prev && prev->sa_handler != SIG_DFL && prev->sa_handler != SIG_IGN && prev->sa_handler != NULL) {
        prev->sa_handler(sig);
        return;
    }
    /* Default action: restore it; returning re-executes the faulting instruction (or re-raise for abort). */
    struct sigaction dfl;
    memset(&dfl, 0, sizeof dfl);
    dfl.sa_handler = SIG_DFL;
    sigaction(sig, &dfl, NULL);
    if (sig == SIGABRT || info->si_code <= 0)
        raise(sig);
}

/* The last LOG_LINES lines of the ring, as the log file ends. */
static void put_last_log_lines(int fd)
{
    size_t end = __atomic_load_n(&g_log_end, __ATOMIC_ACQUIRE);
    size_t avail = end < LOG_RING ? end : LOG_RING;
    size_t start = end - avail, at = end;
    int seen = 0;
    while (at > start && seen < LOG_LINES) {
        at--;
        if (g_log[at % LOG_RING] == '\n') seen++;
    }
    if (seen == LOG_LINES) at++;
    char chunk[256];
    size_t k = 0;
    for (size_t i = at; i < end; i++) {
        chunk[k++] = g_log[i % LOG_RING];
        if (k == sizeof chunk) { put(fd, chunk, k); k = 0; }
    }
    put(fd, chunk, k);
}

static void copy_file(int fd, const char *path)
{
    static char buf[4096];
    int in = open(path, O_RDONLY);
    if (in < 0)
        return;
    ssize_t n;
    while ((n = read(in, buf, sizeof buf)) > 0)
        put(fd, buf, (size_t)n);
    close(in);
}

static int write_dump(int sig, siginfo_t *info, void *ip, const place *where, char *path, size_t cap)
{
    struct timespec ts;
    clock_gettime(CLOCK_REALTIME, &ts);
    /* path: <dir>/crash-<seconds>-<pid>.dmp */
    size_t n = str_len(g_dir);
    if (n + 64 >= cap)
        return 0;
    memcpy(path, g_dir, n);
    if (n > 0 && path[n - 1] != '/')
        path[n++] = '/';
    memcpy(path + n, "crash-", 6);
    n += 6;
    n += fmt_uint(path + n, (uint64_t)ts.tv_sec, 10);
    path[n++] = '-';
    n += fmt_uint(path + n, (uint64_t)getpid(), 10);
    memcpy(path + n, ".dmp", 5);

    int fd = open(path, O_WRONLY | O_CREAT | O_TRUNC, 0644);
    if (fd < 0)
        return 0;
    put_str(fd, "qel native crash\nsignal: ");
    put_str(fd, signal_name(sig));
    put_str(fd, " (");
    put_uint(fd, (uint64_t)sig, 10);
    put_str(fd, ")\ncode: ");
    put_uint(fd, (uint64_t)(uint32_t)info->si_code, 10);
    put_str(fd, "\nfault address: 0x");
    put_uint(fd, (uint64_t)(uintptr_t)info->si_addr, 16);
    put_str(fd, "\ninstruction: 0x");
    put_uint(fd, (uint64_t)(uintptr_t)ip, 16);
    if (where->found && where->file[0]) {
        const char *base = where->file;
        for (const char *c = where->file; *c; c++)
            if (*c == '/') base = c + 1;
        put_str(fd, " (");
        put_str(fd, base);
        put_str(fd, "+0x");
        put_uint(fd, where->offset, 16);
        put_str(fd, ")");
    }
    put_str(fd, "\ntime: ");
    put_uint(fd, (uint64_t)ts.tv_sec, 10);
    put_str(fd, "\npid: ");
    put_uint(fd, (uint64_t)getpid(), 10);
    put_str(fd, "\nlast log lines:\n");
    put_last_log_lines(fd);
    put_str(fd, "\nend of log lines\n");
#if defined(__linux__)
    put_str(fd, "memory map:\n");
    copy_file(fd, "/proc/self/maps");
#endif
    fsync(fd);
    close(fd);
    return 1;
}

static void on_signal(int sig, siginfo_t *info, void *ucontext)
{
    int saved_errno = errno;
    void *ip = fault_ip(ucontext);
    place where;
    if (__atomic_load_n(&g_in_crash, __ATOMIC_ACQUIRE)) {
        chain(sig, info, ucontext);
        errno = saved_errno;
        return;
    }
    find_place((uintptr_t)ip, &where);
    if (!is_native_crash(sig, &where) || __atomic_exchange_n(&g_in_crash, 1, __ATOMIC_ACQ_REL)) {
        chain(sig, info, ucontext);
        errno = saved_errno;
        return;
    }
    static char path[4200];
    path[0] = 0;
    if (write_dump(sig, info, ip, &where, path, sizeof path)) {
        put_str(2, "qel: native crash (");
        put_str(2, signal_name(sig));
        put_str(2, "), dump written to ");
        put_str(2, path);
        put_str(2, "\n");
    }
    chain(sig, info, ucontext);
    errno = saved_errno;
}

/*
 * Installs the handlers (once per process; a second call only changes the directory). The callback is not called
 * at the moment of a crash: the host reports the dumps it finds at its next start.
 */
QEL_EXPORT int initBreakpad(const char *dir, crash_callback cb)
{
    (void)cb;
    if (dir == NULL)
        return -1;
    size_t n = str_len(dir);
    if (n >= sizeof g_dir)
        return -1;
    memcpy(g_dir, dir, n + 1);
    if (g_installed)
        return 0;
    for (int i = 0; i < K_NSIG; i++) {
        struct sigaction sa;
        memset(&sa, 0, sizeof sa);
        sa.sa_sigaction = on_signal;
        /* The alternate stack stays whatever the runtime set up for the thread. */
        sa.sa_flags = SA_SIGINFO | SA_ONSTACK;
        sigemptyset(&sa.sa_mask);
        if (sigaction(k_signals[i], &sa, &g_previous[i]) != 0)
            return errno ? errno : -1;
    }
    g_installed = 1;
    return 0;
}

/*
 * The host reported the crash itself (an unhandled managed exception): the runtime's abort that follows must not
 * be reported a second time, so later signals go straight to the previous handlers.
 */
QEL_EXPORT void qelcrash_reported(void) { __atomic_store_n(&g_in_crash, 1, __ATOMIC_RELEASE); }

/* A real native fault inside this library, for testing the handler end to end. */
QEL_EXPORT void Crash(void)
{
    volatile int *p = (volatile int *)(uintptr_t)16;
    *p = 42;
}
#endif
