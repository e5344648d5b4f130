/* A failed API check: the caller broke the C API's rules, and going on would corrupt the state's memory. */
#include <stdio.h>
#include <stdlib.h>
#include "apicheck.h"

#if defined(_WIN32)
#define QEL_EXPORT __declspec(dllexport)
#else
#define QEL_EXPORT __attribute__((visibility("default")))
#endif

typedef void (*apicheck_reporter)(const char *text);
static apicheck_reporter g_reporter;

/* The host's reporter adds the caller's own (managed) stack, which a native backtrace cannot name. */
QEL_EXPORT void qel_apicheck_set_reporter(apicheck_reporter reporter) { g_reporter = reporter; }

void qel_apicheck_failed(const char *condition, const char *file, int line)
{
    char text[1024];
    snprintf(text, sizeof text, "Lua API check failed: %s (%s:%d)", condition, file, line);
    fprintf(stderr, "%s\n", text);
    fflush(stderr);
    if (g_reporter)
        g_reporter(text);
    abort();
}
