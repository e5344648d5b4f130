/*
 * Crash capture for the desktop host.
 *
 * initBreakpad(dir, callback) installs handlers for the fatal signals. When native code faults, the handler
 * writes a small text dump into dir (signal, faulting address, native backtrace, time), calls the host's
 * callback on the crashing thread (best effort: the process is already dying), and then hands the signal to
 * the handler that was installed before ours, so the process ends exactly as it would have without us.
 *
 * The .NET runtime turns faults inside managed code into NullReferenceException through its own SIGSEGV
 * handler. Those are not crashes: a fault whose instruction pointer is not inside a loaded native library
 * (JIT-compiled code) or is inside the runtime itself goes straight to the runtime's handler, untouched.
 */
#if defined(_WIN32)
#include <windows.h>
#define QEL_EXPORT __declspec(dllexport)
typedef void (*crash_callback)(void *context, int success, const char *path);
QEL_EXPORT int initBreakpad(const char *dir, crash_callback cb) { (void)dir; (void)cb; return 0; }
QEL_EXPORT void qelcrash_reported(void) { }
QEL_EXPORT void Crash(void) { volatile int *p = (volatile int *)(ULONG_PTR)16; *p = 1; }
#else
#define _GNU_SOURCE
#include <dlfcn.h>
#include <errno.h>
#include <fcntl.h>
#include <signal.h>
#include <stdint.h>
#include <stdlib.h>
#include <string.h>
#include <time.h>
#include <unistd.h>
#if defined(__GLIBC__) || defined(__APPLE__)
#include <execinfo.h>
#define QEL_HAVE_BACKTRACE 1
#endif
#include <ucontext.h>

#define QEL_EXPORT __attribute__((visibility("default")))

typedef void (*crash_callback)(void *context, int success, const char *path);

static const int k_signals[] = {SIGSEGV, SIGBUS, SIGILL, SIGFPE, SIGABRT};
#define K_NSIG ((int)(sizeof(k_signals) / sizeof(k_signals[0])))

static struct sigaction g_previous[K_NSIG];
static char g_dir[4096];
static crash_callback g_callback;
static volatile sig_atomic_t g_in_crash;
static int g_installed;
static char g_altstack[64 * 1024];

static int signal_slot(int sig)
{
    for (int i = 0; i < K_NSIG; i++)
        if (k_signals[i] == sig)
            return i;
    return -1;
}

/* Small async-signal-safe writers. */
static void put_str(int fd, const char *s) { if (fd >= 0) (void)!write(fd, s, strlen(s)); }

static void put_uint(int fd, uint64_t v, int base, int min_digits)
{
    char buf[32];
    int n = 0;
    do { int d = (int)(v % (uint64_t)base); buf[n++] = (char)(d < 10 ? '0' + d : 'a' + d - 10); v /= (uint64_t)base; } while (v && n < 30);
    while (n < min_digits && n < 30) buf[n++] = '0';
    char out[32];
    for (int i = 0; i < n; i++) out[i] = buf[n - 1 - i];
    out[n] = 0;
    put_str(fd, out);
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

/* True when the fault happened in native code that is not the runtime: a real crash, not a managed exception. */
static int is_native_crash(int sig, void *ip)
{
    if (sig == SIGABRT)
        return 1;
    if (ip == NULL)
        return 1;
    Dl_info info;
    if (dladdr(ip, &info) == 0 || info.dli_fname == NULL)
        return 0; /* JIT-compiled managed code */
    const char *base = strrchr(info.dli_fname, '/');
    base = base ? base + 1 : info.dli_fname;
    if (strstr(base, "coreclr") != NULL || strstr(base, "clrjit") != NULL)
        return 0;
    return 1;
}

static void chain(int sig, siginfo_t *info, void *ucontext)
{
    int slot = signal_slot(sig);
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
    signal(sig, SIG_DFL);
    if (sig == SIGABRT)
        raise(sig);
}

static int write_dump(int sig, siginfo_t *info, void *ip, char *path, size_t cap)
{
    struct timespec ts;
    clock_gettime(CLOCK_REALTIME, &ts);
    /* path: <dir>/crash-<seconds>-<pid>.dmp */
    size_t n = strlen(g_dir);
    if (n + 64 >= cap)
        return 0;
    memcpy(path, g_dir, n);
    if (n > 0 && path[n - 1] != '/')
        path[n++] = '/';
    path[n] = 0;
    char num[32];
    int fdpath = -1;
    (void)fdpath;
    strcat(path, "crash-");
    {
        uint64_t v = (uint64_t)ts.tv_sec; int k = 0; char rev[32];
        do { rev[k++] = (char)('0' + v % 10); v /= 10; } while (v);
        for (int i = 0; i < k; i++) num[i] = rev[k - 1 - i];
        num[k] = 0;
        strcat(path, num);
    }
    strcat(path, "-");
    {
        uint64_t v = (uint64_t)getpid(); int k = 0; char rev[32];
        do { rev[k++] = (char)('0' + v % 10); v /= 10; } while (v);
        for (int i = 0; i < k; i++) num[i] = rev[k - 1 - i];
        num[k] = 0;
        strcat(path, num);
    }
    strcat(path, ".dmp");

    int fd = open(path, O_WRONLY | O_CREAT | O_TRUNC, 0644);
    if (fd < 0)
        return 0;
    put_str(fd, "qel native crash\nsignal: ");
    put_str(fd, signal_name(sig));
    put_str(fd, " (");
    put_uint(fd, (uint64_t)sig, 10, 1);
    put_str(fd, ")\ncode: ");
    put_uint(fd, (uint64_t)(uint32_t)info->si_code, 10, 1);
    put_str(fd, "\nfault address: 0x");
    put_uint(fd, (uint64_t)(uintptr_t)info->si_addr, 16, 1);
    put_str(fd, "\ninstruction: 0x");
    put_uint(fd, (uint64_t)(uintptr_t)ip, 16, 1);
    put_str(fd, "\ntime: ");
    put_uint(fd, (uint64_t)ts.tv_sec, 10, 1);
    put_str(fd, ".");
    put_uint(fd, (uint64_t)(ts.tv_nsec / 1000000), 10, 3);
    put_str(fd, "\npid: ");
    put_uint(fd, (uint64_t)getpid(), 10, 1);
    put_str(fd, "\nbacktrace:\n");
#ifdef QEL_HAVE_BACKTRACE
    void *frames[64];
    int count = backtrace(frames, 64);
    backtrace_symbols_fd(frames, count, fd);
#else
    put_str(fd, "(not available)\n");
#endif
    fsync(fd);
    close(fd);
    return 1;
}

static void on_signal(int sig, siginfo_t *info, void *ucontext)
{
    void *ip = fault_ip(ucontext);
    if (g_in_crash || !is_native_crash(sig, ip)) {
        chain(sig, info, ucontext);
        return;
    }
    g_in_crash = 1;
    char path[4200];
    path[0] = 0;
    int ok = write_dump(sig, info, ip, path, sizeof path);
    if (g_callback)
        g_callback(NULL, ok, path);
    chain(sig, info, ucontext);
}

QEL_EXPORT int initBreakpad(const char *dir, crash_callback cb)
{
    if (dir == NULL)
        return -1;
    size_t n = strlen(dir);
    if (n >= sizeof g_dir)
        return -1;
    memcpy(g_dir, dir, n + 1);
    g_callback = cb;
    if (g_installed)
        return 0;
#ifdef QEL_HAVE_BACKTRACE
    { void *warm[2]; (void)backtrace(warm, 2); } /* loads the unwinder now, not inside the handler */
#endif
    stack_t ss;
    memset(&ss, 0, sizeof ss);
    ss.ss_sp = g_altstack;
    ss.ss_size = sizeof g_altstack;
    sigaltstack(&ss, NULL);
    for (int i = 0; i < K_NSIG; i++) {
        struct sigaction sa;
        memset(&sa, 0, sizeof sa);
        sa.sa_sigaction = on_signal;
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
QEL_EXPORT void qelcrash_reported(void) { g_in_crash = 1; }

/* A real native fault inside this library, for testing the handler end to end. */
QEL_EXPORT void Crash(void)
{
    volatile int *p = (volatile int *)(uintptr_t)16;
    *p = 42;
}
#endif
