/*
 * Force-included into every Lua source file of the checking build. Lua calls luai_apicheck on every C API call
 * with the condition that call relies on (room on the stack, a valid index, the right number of values). The
 * stock definition is assert(), which a release build compiles away; this one always checks and reports.
 */
#ifndef QEL_APICHECK_H
#define QEL_APICHECK_H
void qel_apicheck_failed(const char *condition, const char *file, int line);
#define luai_apicheck(l, e) ((void)(l), (e) ? (void)0 : qel_apicheck_failed(#e, __FILE__, __LINE__))
#endif
